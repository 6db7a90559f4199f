namespace Engine;

/// <summary>A registered sound; 0 is none.</summary>
public readonly record struct SoundId(int Value)
{
    public bool IsValid => Value > 0;
}

/// <summary>
/// What plays sound on a device. The facade sends it only what is meant to be heard: nothing
/// while muted, and each registered sound once before it is first played.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Takes a sound's samples (mono 16-bit); the array is not changed afterwards, so it may be kept.</summary>
    void Load(SoundId id, short[] samples, int sampleRate);

    void Play(SoundId id, float volume, float pitch);

    /// <summary>Starts a sound as the music, in place of any other.</summary>
    void PlayMusic(SoundId id, bool loop, float volume);

    void StopMusic();

    /// <summary>Holds the music where it is (muted, or the whole game paused), or lets it go on.</summary>
    void SetMusicHeld(bool held);

    /// <summary>Changes the playing music's volume without starting it again.</summary>
    void SetMusicVolume(float volume)
    {
    }
}

/// <summary>
/// The game's sound: named sounds registered once, played by name or id. Every play is counted,
/// heard or not, so headless runs and tests see the same calls a player would hear. Without a
/// backend (headless, or no audio device) the game is simply silent. Plays do not allocate.
/// </summary>
public static class Audio
{
    private sealed class Entry(string name, short[]? samples, int sampleRate)
    {
        public readonly string Name = name;
        private short[]? _samples = samples;
        public Func<short[]>? Render;
        public int SampleRate = sampleRate;
        public int Plays;
        public int Heard;

        public short[] Samples
        {
            get
            {
                if (_samples is null)
                {
                    short[] rendered = Render!();
                    if (rendered is not { Length: > 0 }) throw new InvalidOperationException($"sound '{Name}' rendered no samples");
                    _samples = rendered;
                    Render = null;
                }
                return _samples;
            }
            set
            {
                _samples = value;
                Render = null;
            }
        }

        /// <summary>The samples are made by <paramref name="render"/> when first needed.</summary>
        public void Defer(Func<short[]> render)
        {
            _samples = null;
            Render = render;
        }
    }

    private static readonly List<Entry> Entries = new() { null! }; // id 0 is none
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly HashSet<string> UnknownReported = new(StringComparer.Ordinal);
    private static IAudioBackend? s_backend;
    private static bool s_muted;
    private static bool s_paused;
    private static int s_music;
    private static bool s_musicLoop;
    private static float s_musicVolume = 1f;
    private static float s_soundLevel = 1f;
    private static float s_musicLevel = 1f;

    /// <summary>The player's volume for sound effects, 0 to 1: every play's volume is scaled by it.</summary>
    public static float SoundVolume
    {
        get => s_soundLevel;
        set => s_soundLevel = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }

    /// <summary>The player's volume for the music, 0 to 1, over the volume the music was started with.</summary>
    public static float MusicVolume
    {
        get => s_musicLevel;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (v == s_musicLevel) return;
            s_musicLevel = v;
            if (s_music > 0) s_backend?.SetMusicVolume(s_musicVolume * s_musicLevel);
        }
    }

    /// <summary>The device, set by the host in a window; null plays nothing. Setting it hands it every registered sound and the music.</summary>
    public static IAudioBackend? Backend
    {
        get => s_backend;
        set
        {
            if (ReferenceEquals(s_backend, value)) return;
            s_backend = value;
            if (value is null) return;
            RenderDeferred();
            for (int i = 1; i < Entries.Count; i++) value.Load(new SoundId(i), Entries[i].Samples, Entries[i].SampleRate);
            if (s_music > 0) value.PlayMusic(new SoundId(s_music), s_musicLoop, s_musicVolume * s_musicLevel);
            value.SetMusicHeld(s_muted || s_paused);
        }
    }

    /// <summary>While muted, plays are counted but not sent to the device and the music holds.</summary>
    public static bool Muted
    {
        get => s_muted;
        set
        {
            if (s_muted == value) return;
            s_muted = value;
            s_backend?.SetMusicHeld(s_muted || s_paused);
        }
    }

    /// <summary>The whole game is paused: the music holds where it is.</summary>
    public static bool Paused
    {
        get => s_paused;
        set
        {
            if (s_paused == value) return;
            s_paused = value;
            s_backend?.SetMusicHeld(s_muted || s_paused);
        }
    }

    /// <summary>Registers (or replaces) a mono 16-bit sound under <paramref name="name"/>; the array is kept, not copied.</summary>
    /// <exception cref="ArgumentException">An empty name or no samples.</exception>
    public static SoundId Register(string name, short[] samples, int sampleRate = Synth.DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"sound '{name}' has no samples", nameof(samples));
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        if (Ids.TryGetValue(name, out int id))
        {
            Entries[id].Samples = samples;
            Entries[id].SampleRate = sampleRate;
        }
        else
        {
            id = Entries.Count;
            Entries.Add(new Entry(name, samples, sampleRate));
            Ids[name] = id;
        }
        s_backend?.Load(new SoundId(id), samples, sampleRate);
        return new SoundId(id);
    }

    /// <summary>
    /// Registers a sound whose samples are made only when something needs them: a device attached
    /// (every waiting sound is then rendered side by side, so <paramref name="render"/> must be
    /// safe to run on another thread) or its length asked. A run without a device never renders it.
    /// </summary>
    public static SoundId RegisterDeferred(string name, Func<short[]> render, int sampleRate = Synth.DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        if (s_backend is not null) return Register(name, render(), sampleRate);
        if (!Ids.TryGetValue(name, out int id))
        {
            id = Entries.Count;
            Entries.Add(new Entry(name, null, sampleRate));
            Ids[name] = id;
        }
        Entries[id].Defer(render);
        Entries[id].SampleRate = sampleRate;
        return new SoundId(id);
    }

    private static void RenderDeferred()
    {
        List<Entry>? waiting = null;
        for (int i = 1; i < Entries.Count; i++)
            if (Entries[i].Render is not null) (waiting ??= new List<Entry>()).Add(Entries[i]);
        if (waiting is null) return;
        // Each entry is touched by one thread only; the sounds are pure functions of their recipes.
        Parallel.ForEach(waiting, e => _ = e.Samples);
    }

    /// <summary>Renders and registers a synthesised sound.</summary>
    public static SoundId Register(string name, SynthBuffer sound) => Register(name, sound.ToPcm16(), sound.SampleRate);

    public static bool IsRegistered(string name) => name is not null && Ids.ContainsKey(name);

    /// <summary>The id of a sound, or an invalid id if none has that name.</summary>
    public static SoundId Find(string name) => Ids.TryGetValue(name, out int id) ? new SoundId(id) : default;

    /// <summary>Names of the registered sounds, in registration order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            for (int i = 1; i < Entries.Count; i++) yield return Entries[i].Name;
        }
    }

    /// <summary>Length of a registered sound in seconds, 0 if there is none by that name.</summary>
    public static float Seconds(string name) =>
        Ids.TryGetValue(name, out int id) ? Entries[id].Samples.Length / (float)Entries[id].SampleRate : 0f;

    /// <summary>Plays a sound once; an unknown name is logged the first time and otherwise ignored.</summary>
    /// <param name="volume">0 to 1.</param>
    /// <param name="pitch">1 is as recorded; 2 an octave up and twice as fast.</param>
    public static void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (name is not null && Ids.TryGetValue(name, out int id)) Play(new SoundId(id), volume, pitch);
        else ReportUnknown(name);
    }

    public static void Play(SoundId id, float volume = 1f, float pitch = 1f)
    {
        if (id.Value <= 0 || id.Value >= Entries.Count) return;
        Entry e = Entries[id.Value];
        e.Plays++;
        if (s_muted || s_backend is null) return;
        e.Heard++;
        s_backend.Play(id, Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f) * s_soundLevel, Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0.25f, 4f));
    }

    /// <summary>Starts a sound as the music; asking again for the music already playing changes nothing.</summary>
    public static void PlayMusic(string name, bool loop = true, float volume = 1f)
    {
        if (name is null || !Ids.TryGetValue(name, out int id))
        {
            ReportUnknown(name);
            return;
        }
        volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        if (s_music == id && s_musicLoop == loop && s_musicVolume == volume) return;
        s_music = id;
        s_musicLoop = loop;
        s_musicVolume = volume;
        Entries[id].Plays++;
        if (s_backend is null) return;
        s_backend.PlayMusic(new SoundId(id), loop, volume * s_musicLevel);
        if (!s_muted) Entries[id].Heard++;
    }

    public static void StopMusic()
    {
        if (s_music == 0) return;
        s_music = 0;
        s_backend?.StopMusic();
    }

    /// <summary>The name of the music asked for, or null.</summary>
    public static string? Music => s_music > 0 ? Entries[s_music].Name : null;

    /// <summary>How often a sound was asked to play (music starts included), heard or not.</summary>
    public static int PlayCount(string name) => Ids.TryGetValue(name, out int id) ? Entries[id].Plays : 0;

    /// <summary>How many of those plays went to a device.</summary>
    public static int HeardCount(string name) => Ids.TryGetValue(name, out int id) ? Entries[id].Heard : 0;

    /// <summary>Plays by name, sounds never played left out, names sorted (for the report).</summary>
    public static IReadOnlyDictionary<string, int> PlayCounts()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < Entries.Count; i++)
            if (Entries[i].Plays > 0) counts[Entries[i].Name] = Entries[i].Plays;
        return counts;
    }

    /// <summary>Zeroes the counters; sounds stay registered (a new run in the same process).</summary>
    public static void ResetCounts()
    {
        for (int i = 1; i < Entries.Count; i++) Entries[i].Plays = Entries[i].Heard = 0;
        UnknownReported.Clear();
    }

    /// <summary>Forgets every sound, the music, the backend and the mute and pause flags.</summary>
    public static void Clear()
    {
        s_backend = null;
        Entries.RemoveRange(1, Entries.Count - 1);
        Ids.Clear();
        UnknownReported.Clear();
        s_muted = s_paused = false;
        s_music = 0;
        s_musicVolume = 1f;
    }

    private static void ReportUnknown(string? name)
    {
        if (UnknownReported.Add(name ?? "")) Log.Warn($"audio: no sound named '{name}'");
    }
}
