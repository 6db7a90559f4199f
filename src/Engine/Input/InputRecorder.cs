using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Passes another source's input on to the world and writes down what the world saw, frame by
/// frame, as a script that <see cref="ScriptedInput"/> plays back exactly: the pointer's down,
/// move and up in canvas pixels, the keys and gamepad buttons held and released, the stick, each frame's time and the window
/// size. Only changes are kept; what changes in one frame is written as events that start
/// together.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly string[] KeyNames = AllKeys.Select(k => k.ToString().ToLowerInvariant()).ToArray();

    private readonly IInputSource? _source;
    private readonly List<Entry> _entries = new(1024);
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();
    private readonly bool[] _keys = new bool[AllKeys.Length];
    private readonly bool[] _buttons = new bool[AllButtons.Length];
    private Vector2 _stick;
    // What a player of the script starts from: the finger up at the canvas centre, no key held.
    private Vector2 _pointer = new(UISystem.CanvasWidth * 0.5f, UISystem.CanvasHeight * 0.5f);
    private bool _held;
    private float _dt = float.NaN;
    private int _screenW = -1, _screenH = -1;

    /// <param name="source">What the world would otherwise read; null: nothing (the finger stays up).</param>
    public InputRecorder(IInputSource? source) => _source = source;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public void Sample(InputState state, FrameClock clock)
    {
        if (_source is null) state.BeginFrame();
        else _source.Sample(state, clock);
        int frame = clock.FrameCount;
        Frames++;

        int w = Screen.Width, h = Screen.Height;
        bool screenChanged = w != _screenW || h != _screenH;
        // Compared bit for bit: the replay must step by the very same float.
        bool dtChanged = BitConverter.SingleToInt32Bits(clock.UnscaledDeltaTime) != BitConverter.SingleToInt32Bits(_dt);
        if (dtChanged || screenChanged)
        {
            _entries.Add(new Entry(EntryKind.FrameTime, frame, clock.UnscaledDeltaTime, screenChanged ? w : -1, screenChanged ? h : -1));
            _dt = clock.UnscaledDeltaTime;
            (_screenW, _screenH) = (w, h);
        }

        bool first = true;
        Vector2 at = state.PointerPosition;
        bool moved = at != _pointer && float.IsFinite(at.X) && float.IsFinite(at.Y);
        if (state.PointerHeld != _held)
        {
            Add(ref first, frame, state.PointerHeld ? EntryKind.PointerDown : EntryKind.PointerUp, at, withPosition: state.PointerHeld || moved);
        }
        else if (moved)
        {
            Add(ref first, frame, EntryKind.PointerMove, at, withPosition: true);
        }
        _held = state.PointerHeld;
        if (moved) _pointer = at;

        for (int i = 0; i < AllKeys.Length; i++)
        {
            bool down = state.GetKey(AllKeys[i]);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            Add(ref first, frame, down ? EntryKind.KeyDown : EntryKind.KeyUp, default, withPosition: false, key: i);
        }
        for (int i = 0; i < AllButtons.Length; i++)
        {
            bool down = state.GetButton(AllButtons[i]);
            if (down == _buttons[i]) continue;
            _buttons[i] = down;
            Add(ref first, frame, down ? EntryKind.ButtonDown : EntryKind.ButtonUp, default, withPosition: false, key: i);
        }
        if (state.GamepadStick != _stick)
        {
            _stick = state.GamepadStick;
            Add(ref first, frame, EntryKind.Stick, _stick, withPosition: true);
        }
    }

    private void Add(ref bool first, int frame, EntryKind kind, Vector2 at, bool withPosition, int key = 0)
    {
        _entries.Add(new Entry(kind, frame, 0f, 0, 0, at, withPosition, key, Together: !first));
        first = false;
    }

    /// <summary>The script: a JSON array, one entry a line, led by <paramref name="recording"/>.</summary>
    public string ToJson(ScriptRecording recording)
    {
        var sb = new StringBuilder(64 + _entries.Count * 48);
        sb.Append("[\n  ").Append(HeaderJson(recording));
        foreach (Entry e in _entries) AppendEntry(sb.Append(",\n  "), e);
        sb.Append("\n]\n");
        return sb.ToString();
    }

    /// <summary>Writes <see cref="ToJson"/> to <paramref name="path"/>; IO errors are the caller's to report.</summary>
    public void Save(string path, ScriptRecording recording) => File.WriteAllText(path, ToJson(recording), new UTF8Encoding(false));

    private static string HeaderJson(ScriptRecording r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("recording");
            w.WriteNumber("frames", r.Frames);
            w.WriteBoolean("window", r.Window);
            w.WriteString("options", r.Options);
            w.WriteStartObject("settings");
            WriteSection<int>(w, r.Settings, "ints", static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<float>(w, r.Settings, "floats", static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<string>(w, r.Settings, "strings", static (w, k, v) => w.WriteString(k, v));
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteSection<T>(Utf8JsonWriter w, IReadOnlyDictionary<string, object> settings, string name,
        Action<Utf8JsonWriter, string, T> write)
    {
        w.WriteStartObject(name);
        foreach ((string key, object value) in settings.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (value is T v) write(w, key, v);
        w.WriteEndObject();
    }

    private static void AppendEntry(StringBuilder sb, in Entry e)
    {
        sb.Append('{');
        if (e.Together) sb.Append("\"together\": true");
        else sb.Append("\"frame\": ").Append(e.Frame.ToString(CultureInfo.InvariantCulture));
        switch (e.Kind)
        {
            case EntryKind.FrameTime:
                sb.Append(", \"dt\": ").Append(Number(e.Dt));
                if (e.ScreenW >= 0)
                    sb.Append(", \"screen\": [").Append(e.ScreenW.ToString(CultureInfo.InvariantCulture)).Append(", ")
                        .Append(e.ScreenH.ToString(CultureInfo.InvariantCulture)).Append(']');
                break;
            case EntryKind.PointerDown:
            case EntryKind.PointerMove:
            case EntryKind.PointerUp:
                string word = e.Kind switch { EntryKind.PointerDown => "down", EntryKind.PointerMove => "move", _ => "up" };
                sb.Append(", \"pointer\": \"").Append(word).Append('"');
                if (e.WithPosition) sb.Append(", \"x\": ").Append(Number(e.At.X)).Append(", \"y\": ").Append(Number(e.At.Y));
                break;
            case EntryKind.ButtonDown:
            case EntryKind.ButtonUp:
                sb.Append(", \"gamepad\": \"").Append(ScriptedInput.ButtonName(AllButtons[e.Key])).Append("\", \"action\": \"")
                    .Append(e.Kind == EntryKind.ButtonDown ? "down" : "up").Append('"');
                break;
            case EntryKind.Stick:
                sb.Append(", \"gamepad\": \"stick\", \"x\": ").Append(Number(e.At.X)).Append(", \"y\": ").Append(Number(e.At.Y));
                break;
            default:
                sb.Append(", \"key\": \"").Append(KeyNames[e.Key]).Append("\", \"action\": \"")
                    .Append(e.Kind == EntryKind.KeyDown ? "down" : "up").Append('"');
                break;
        }
        sb.Append('}');
    }

    // The shortest text that reads back as the same float.
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private enum EntryKind : byte { FrameTime, PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, ButtonDown, ButtonUp, Stick }

    private readonly record struct Entry(
        EntryKind Kind,
        int Frame,
        float Dt,
        int ScreenW,
        int ScreenH,
        Vector2 At = default,
        bool WithPosition = false,
        int Key = 0,
        bool Together = false);
}
