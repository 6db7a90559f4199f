using System.Numerics;

namespace Engine;

/// <summary>A named moment of a clip; the animator calls the handler bound to <see cref="Name"/> when playback passes it.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// Keyframed local rotations (slerped) and positions (lerped) of bones, addressed by a '/'-separated
/// path of child names under the animator's object ("" is the animator's object itself), plus
/// named events. Clips are shared data: any number of animators may play one.
/// </summary>
/// <example><code>
/// var run = new AnimationClip("Run", 0.6f)
///     .Rotate("Hips/LegL", 0f, new Vector3(30, 0, 0))
///     .Rotate("Hips/LegL", 0.3f, new Vector3(-30, 0, 0))
///     .Rotate("Hips/LegL", 0.6f, new Vector3(30, 0, 0))
///     .Event(0.3f, "Step");
/// </code></example>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length)
    {
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a length above 0 seconds");
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>Events sorted by time (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>Bumped on every added key, so animators rebind clips edited after they were bound.</summary>
    internal int Version { get; private set; }

    /// <summary>A rotation key from Euler angles in degrees (engine order z, x, y).</summary>
    public AnimationClip Rotate(string path, float time, Vector3 eulerDegrees) => Rotate(path, time, MathX.Euler(eulerDegrees));

    public AnimationClip Rotate(string path, float time, float x, float y, float z) => Rotate(path, time, MathX.Euler(x, y, z));

    public AnimationClip Rotate(string path, float time, Quaternion localRotation)
    {
        Track(path, position: false).Add(CheckTime(time), Quaternion.Normalize(localRotation), default);
        Version++;
        return this;
    }

    /// <summary>A local position key.</summary>
    public AnimationClip Move(string path, float time, Vector3 localPosition)
    {
        Track(path, position: true).Add(CheckTime(time), Quaternion.Identity, localPosition);
        Version++;
        return this;
    }

    public AnimationClip Event(float time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new AnimationEvent(CheckTime(time), name);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        Version++;
        return this;
    }

    /// <summary>The keyed local rotation of a bone at a time in seconds, or null if the clip does not rotate it.</summary>
    public Quaternion? SampleRotation(string path, float time)
    {
        foreach (ClipTrack t in _tracks)
            if (!t.IsPosition && t.Path == path) return t.SampleRotation(time);
        return null;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private float CheckTime(float time)
    {
        if (!(time >= 0f && time <= Length + 1e-5f))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"clip '{Name}' runs from 0 to {Length} s");
        return MathF.Min(time, Length);
    }

    private ClipTrack Track(string path, bool position)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (ClipTrack t in _tracks)
            if (t.IsPosition == position && t.Path == path) return t;
        var track = new ClipTrack(path, position);
        _tracks.Add(track);
        return track;
    }
}

/// <summary>One channel (rotation or position) of one bone: keys sorted by time, clamped outside them.</summary>
internal sealed class ClipTrack
{
    private float[] _times = new float[4];
    private Quaternion[] _rotations = new Quaternion[4];
    private Vector3[] _positions = new Vector3[4];
    private int _count;

    public ClipTrack(string path, bool isPosition)
    {
        Path = path;
        IsPosition = isPosition;
    }

    public string Path { get; }
    public bool IsPosition { get; }

    public void Add(float time, Quaternion rotation, Vector3 position)
    {
        int i = 0;
        while (i < _count && _times[i] < time) i++;
        if (i < _count && _times[i] == time)
        {
            _rotations[i] = rotation; // a second key at the same time replaces the first
            _positions[i] = position;
            return;
        }
        if (_count == _times.Length)
        {
            Array.Resize(ref _times, _count * 2);
            Array.Resize(ref _rotations, _count * 2);
            Array.Resize(ref _positions, _count * 2);
        }
        Array.Copy(_times, i, _times, i + 1, _count - i);
        Array.Copy(_rotations, i, _rotations, i + 1, _count - i);
        Array.Copy(_positions, i, _positions, i + 1, _count - i);
        _times[i] = time;
        _rotations[i] = rotation;
        _positions[i] = position;
        _count++;
    }

    public Quaternion SampleRotation(float time)
    {
        int i = Segment(time, out float t);
        return t <= 0f ? _rotations[i] : Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
    }

    public Vector3 SamplePosition(float time)
    {
        int i = Segment(time, out float t);
        return t <= 0f ? _positions[i] : Vector3.Lerp(_positions[i], _positions[i + 1], t);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction toward the next one.</summary>
    private int Segment(float time, out float t)
    {
        t = 0f;
        if (time <= _times[0]) return 0;
        if (time >= _times[_count - 1]) return _count - 1;
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid;
            else hi = mid;
        }
        t = (time - _times[lo]) / (_times[hi] - _times[lo]);
        return lo;
    }
}
