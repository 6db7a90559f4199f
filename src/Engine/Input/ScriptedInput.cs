using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Plays a recorded or hand-written list of input events in place of the devices, so a run can
/// be repeated exactly. Events are taken strictly in order and at most one starts per frame; an
/// event waits for its frame (the world's frame count) or for its phase to show, then for its
/// delay. The pointer stays held between events, like a finger that was not lifted.
/// </summary>
/// <remarks>
/// Format: a JSON array of objects. Each has <c>"frame": n</c> or <c>"phase": name</c>, an
/// optional <c>"delay": frames</c>, and one action: <c>"pointer": "down"|"move"|"up"</c> with
/// <c>"x"</c>, <c>"y"</c>; <c>"tap": true</c> (optional <c>x</c>, <c>y</c>);
/// <c>"swipe": "left"|"right"</c>; <c>"key": name</c> with <c>"action": "down"|"up"</c> (without
/// it the key is pressed and released); <c>"click": control</c>. An event with <c>"together": true</c>
/// (and no frame, phase or delay) starts in the same frame as the one before it. Recordings add a
/// first <c>{"recording": {...}}</c> entry and frame-time entries, <c>{"frame": n, "dt": s}</c>
/// (optionally <c>"screen": [w, h]</c>), which hold from frame n on and stand outside the event order.
/// </remarks>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>Phases a script may wait for.</summary>
    public static readonly IReadOnlyList<string> PhaseNames = ["start", "run", "won", "claiming", "lost", "reloading"];

    /// <summary>Controls a script may click.</summary>
    public static readonly IReadOnlyList<string> ControlNames =
        ["play", "claim", "retry", "upgrade:AttackPower", "upgrade:Multiplier"];

    /// <summary>Distance a swipe travels, in canvas pixels, spread over <see cref="SwipeMoveFrames"/> frames.</summary>
    public const float SwipeDistance = 300f;

    public const int SwipeMoveFrames = 3;

    private static readonly Vector2 CanvasCentre = new(UISystem.CanvasWidth * 0.5f, UISystem.CanvasHeight * 0.5f);
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly ScriptEvent[] _events;
    private readonly FrameTimes _times;
    private readonly bool[] _keysHeld = new bool[AllKeys.Length];
    private int _next;
    private int _step = -1; // frame index inside the running event's action; -1 when none runs
    private int _readyAt = -1; // frame at which the waiting event starts, once its frame or phase has shown
    private int _lastStartFrame = -1;
    private Vector2 _clickAt;
    private Vector2 _pointer = CanvasCentre;
    private bool _pointerHeld;

    public ScriptedInput(IReadOnlyList<ScriptEvent> events, Func<string>? currentPhase = null,
        Func<string, Vector2?>? controlCentre = null, Action<string>? log = null)
        : this(events, FrameTimes.Empty, null, currentPhase, controlCentre, log)
    {
    }

    private ScriptedInput(IReadOnlyList<ScriptEvent> events, FrameTimes times, ScriptRecording? recording, Func<string>? currentPhase = null,
        Func<string, Vector2?>? controlCentre = null, Action<string>? log = null)
    {
        _events = events.ToArray();
        _times = times;
        Recording = recording;
        CurrentPhase = currentPhase;
        ControlCentre = controlCentre;
        LogLine = log;
    }

    /// <summary>The phase the game shows now; phase events wait on it.</summary>
    public Func<string>? CurrentPhase { get; set; }

    /// <summary>The canvas centre of a named control while it is shown and enabled, else null.</summary>
    public Func<string, Vector2?>? ControlCentre { get; set; }

    /// <summary>Receives a line for every event that could not act; the current world's log when unset.</summary>
    public Action<string>? LogLine { get; set; }

    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>How the run was made, when the script is a recording; null for a hand-written script.</summary>
    public ScriptRecording? Recording { get; }

    /// <summary>The frame time the script gives <paramref name="frame"/>: that of the last frame-time entry at or before it.</summary>
    public bool TryGetFrameTime(int frame, out float seconds) => _times.TryGetDt(frame, out seconds);

    /// <summary>The window size the script gives <paramref name="frame"/>, in pixels, like <see cref="TryGetFrameTime"/>.</summary>
    public bool TryGetScreenSize(int frame, out int width, out int height) => _times.TryGetScreen(frame, out width, out height);

    /// <summary>Every event has run to its end.</summary>
    public bool Finished => _next >= _events.Length && _step < 0;

    /// <summary>Parses a script; on failure <paramref name="error"/> names the event (from 1) and the field.</summary>
    public static bool TryParse(string json, out ScriptedInput? script, out string error)
    {
        script = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: {e.Message}";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "the script must be a JSON array of events";
                return false;
            }
            var events = new List<ScriptEvent>();
            var times = new FrameTimes.Builder();
            ScriptRecording? recording = null;
            int index = 0;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                index++;
                string problem;
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("recording", out JsonElement header))
                {
                    if (!TryParseRecording(e, header, index, out recording, out problem))
                    {
                        error = $"event {index}: {problem}";
                        return false;
                    }
                    continue;
                }
                if (e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("dt", out _) || e.TryGetProperty("screen", out _)))
                {
                    if (!TryParseFrameTime(e, times, out problem))
                    {
                        error = $"event {index}: {problem}";
                        return false;
                    }
                    continue;
                }
                ScriptEvent? previous = events.Count > 0 ? events[^1] : null;
                if (!TryParseEvent(e, previous, out ScriptEvent ev, out problem))
                {
                    error = $"event {index}: {problem}";
                    return false;
                }
                events.Add(ev);
            }
            script = new ScriptedInput(events, times.Build(), recording);
            error = "";
            return true;
        }
    }

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        int frame = clock.FrameCount;
        if (_step >= 0) Continue(frame);
        else TryStartNext(frame);

        state.SetPointerPosition(_pointer);
        state.SetPointerPressed(_pointerHeld);
        for (int i = 0; i < AllKeys.Length; i++) state.SetKeyPressed(AllKeys[i], _keysHeld[i]);
    }

    private void TryStartNext(int frame)
    {
        // One event starts per frame, so two events of the same frame still give two edges.
        if (frame == _lastStartFrame) return;
        while (_next < _events.Length)
        {
            ref readonly ScriptEvent ev = ref _events[_next];
            if (_readyAt < 0)
            {
                bool shown = ev.Phase is null ? frame >= ev.Frame : CurrentPhase?.Invoke() == ev.Phase;
                if (!shown) return;
                // A frame is absolute even when earlier events ran late; a phase counts from when it showed.
                _readyAt = (ev.Phase is null ? ev.Frame : frame) + ev.Delay;
            }
            if (frame < _readyAt) return;
            _readyAt = -1;
            _lastStartFrame = frame;
            if (Begin(in ev))
            {
                // What changed in one frame of a recording starts in that frame; parsing allows it after one-frame events only.
                while (_step < 0 && _next < _events.Length && _events[_next].Together) Begin(in _events[_next]);
                return;
            }
            // A skipped click takes no frame: the next event may start at once.
            _next++;
        }
    }

    /// <summary>Applies the first frame of an event's action; false when it did nothing.</summary>
    private bool Begin(in ScriptEvent ev)
    {
        switch (ev.Action)
        {
            case ScriptAction.PointerDown:
                _pointer = ev.Position;
                _pointerHeld = true;
                break;
            case ScriptAction.PointerMove:
                _pointer = ev.Position;
                break;
            case ScriptAction.PointerUp:
                if (ev.HasPosition) _pointer = ev.Position;
                _pointerHeld = false;
                break;
            case ScriptAction.KeyDown:
            case ScriptAction.KeyPress:
                _keysHeld[(int)ev.Key] = true;
                break;
            case ScriptAction.KeyUp:
                _keysHeld[(int)ev.Key] = false;
                break;
            case ScriptAction.Tap:
                _pointer = ev.HasPosition ? ev.Position : CanvasCentre;
                _pointerHeld = true;
                break;
            case ScriptAction.SwipeLeft:
            case ScriptAction.SwipeRight:
                _pointer = CanvasCentre;
                _pointerHeld = true;
                break;
            case ScriptAction.Click:
                Vector2? at = ControlCentre?.Invoke(ev.Control!);
                if (at is null)
                {
                    (LogLine ?? Log.Info)($"input script: click on \"{ev.Control}\" skipped (event {_next + 1}): the control is hidden or disabled");
                    return false;
                }
                _clickAt = at.Value;
                _pointer = _clickAt;
                _pointerHeld = true;
                break;
        }
        _step = 0;
        if (FrameSpan(ev.Action) == 1) Complete();
        return true;
    }

    private void Continue(int frame)
    {
        if (frame == _lastStartFrame) return;
        ref readonly ScriptEvent ev = ref _events[_next];
        _step++;
        switch (ev.Action)
        {
            case ScriptAction.Tap:
            case ScriptAction.Click:
                _pointerHeld = false;
                break;
            case ScriptAction.KeyPress:
                _keysHeld[(int)ev.Key] = false;
                break;
            case ScriptAction.SwipeLeft:
            case ScriptAction.SwipeRight:
                float dir = ev.Action == ScriptAction.SwipeRight ? 1f : -1f;
                int moves = Math.Min(_step, SwipeMoveFrames);
                _pointer = CanvasCentre + new Vector2(dir * SwipeDistance * moves / SwipeMoveFrames, 0f);
                if (_step > SwipeMoveFrames) _pointerHeld = false;
                break;
        }
        if (_step >= FrameSpan(ev.Action) - 1) Complete();
    }

    private void Complete()
    {
        _step = -1;
        _next++;
    }

    private static int FrameSpan(ScriptAction a) => a switch
    {
        ScriptAction.Tap or ScriptAction.Click or ScriptAction.KeyPress => 2,
        ScriptAction.SwipeLeft or ScriptAction.SwipeRight => SwipeMoveFrames + 2,
        _ => 1,
    };

    // ---- parsing ----

    private static readonly string[] KnownFields =
        ["frame", "phase", "delay", "together", "pointer", "x", "y", "tap", "swipe", "key", "action", "click"];
    private static readonly string[] ActionFields = ["pointer", "tap", "swipe", "key", "click"];

    private static bool TryParseEvent(JsonElement e, ScriptEvent? previous, out ScriptEvent ev, out string error)
    {
        ev = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "must be an object like {\"frame\": 10, \"tap\": true}";
            return false;
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(KnownFields, p.Name) < 0)
            {
                error = $"unknown field \"{p.Name}\"";
                return false;
            }
        }

        int frame = 0;
        string? phase = null;
        bool hasFrame = e.TryGetProperty("frame", out JsonElement frameEl);
        bool hasPhase = e.TryGetProperty("phase", out JsonElement phaseEl);
        bool together = false;
        if (e.TryGetProperty("together", out JsonElement togetherEl))
        {
            if (togetherEl.ValueKind != JsonValueKind.True)
            {
                error = $"\"together\" must be true, not {togetherEl.GetRawText()}";
                return false;
            }
            if (hasFrame || hasPhase || e.TryGetProperty("delay", out _))
            {
                error = "a \"together\" event starts with the event before it; leave out \"frame\", \"phase\" and \"delay\"";
                return false;
            }
            if (previous is null)
            {
                error = "\"together\" needs an event before it";
                return false;
            }
            together = true;
        }
        if (!together && hasFrame == hasPhase)
        {
            error = hasFrame ? "has both \"frame\" and \"phase\"; give one" : "needs \"frame\" (a frame number) or \"phase\" (a phase to wait for)";
            return false;
        }
        if (hasFrame && !TryCount(frameEl, "frame", out frame, out error)) return false;
        if (hasPhase)
        {
            phase = phaseEl.ValueKind == JsonValueKind.String ? phaseEl.GetString() : null;
            if (phase is null || !PhaseNames.Contains(phase))
            {
                error = $"\"phase\" must be one of {Quoted(PhaseNames)}, not {phaseEl.GetRawText()}";
                return false;
            }
        }
        int delay = 0;
        if (e.TryGetProperty("delay", out JsonElement delayEl) && !TryCount(delayEl, "delay", out delay, out error)) return false;

        string? actionField = null;
        foreach (string f in ActionFields)
        {
            if (!e.TryGetProperty(f, out _)) continue;
            if (actionField is not null)
            {
                error = $"has two actions, \"{actionField}\" and \"{f}\"; give one per event";
                return false;
            }
            actionField = f;
        }
        if (actionField is null)
        {
            error = $"has no action; give one of {Quoted(ActionFields)}";
            return false;
        }
        if (actionField != "key" && e.TryGetProperty("action", out _))
        {
            error = "\"action\" belongs to a \"key\" event";
            return false;
        }

        bool hasX = e.TryGetProperty("x", out JsonElement xEl), hasY = e.TryGetProperty("y", out JsonElement yEl);
        Vector2 pos = default;
        if (hasX != hasY)
        {
            error = hasX ? "has \"x\" but no \"y\"" : "has \"y\" but no \"x\"";
            return false;
        }
        if (hasX)
        {
            if (actionField is not ("pointer" or "tap"))
            {
                error = $"\"x\" and \"y\" belong to \"pointer\" and \"tap\" events, not \"{actionField}\"";
                return false;
            }
            if (!TryCoordinate(xEl, "x", out float x, out error) || !TryCoordinate(yEl, "y", out float y, out error)) return false;
            pos = new Vector2(x, y);
        }

        ScriptAction action;
        Key key = default;
        string? control = null;
        JsonElement value = e.GetProperty(actionField);
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        switch (actionField)
        {
            case "pointer":
                action = text switch
                {
                    "down" => ScriptAction.PointerDown,
                    "move" => ScriptAction.PointerMove,
                    "up" => ScriptAction.PointerUp,
                    _ => ScriptAction.None,
                };
                if (action == ScriptAction.None)
                {
                    error = $"\"pointer\" must be \"down\", \"move\" or \"up\", not {value.GetRawText()}";
                    return false;
                }
                if (!hasX && action != ScriptAction.PointerUp)
                {
                    error = $"\"pointer\": \"{text}\" needs \"x\" and \"y\" (canvas pixels, 1080 x 1920)";
                    return false;
                }
                break;
            case "tap":
                if (value.ValueKind != JsonValueKind.True)
                {
                    error = $"\"tap\" must be true, not {value.GetRawText()}";
                    return false;
                }
                action = ScriptAction.Tap;
                break;
            case "swipe":
                action = text switch
                {
                    "left" => ScriptAction.SwipeLeft,
                    "right" => ScriptAction.SwipeRight,
                    _ => ScriptAction.None,
                };
                if (action == ScriptAction.None)
                {
                    error = $"\"swipe\" must be \"left\" or \"right\", not {value.GetRawText()}";
                    return false;
                }
                break;
            case "key":
                if (text is null || !TryKey(text, out key))
                {
                    error = $"\"key\" must be one of {Quoted(AllKeys.Select(k => k.ToString().ToLowerInvariant()))}, not {value.GetRawText()}";
                    return false;
                }
                action = ScriptAction.KeyPress;
                if (e.TryGetProperty("action", out JsonElement actEl))
                {
                    string? act = actEl.ValueKind == JsonValueKind.String ? actEl.GetString() : null;
                    action = act switch
                    {
                        "down" => ScriptAction.KeyDown,
                        "up" => ScriptAction.KeyUp,
                        _ => ScriptAction.None,
                    };
                    if (action == ScriptAction.None)
                    {
                        error = $"\"action\" must be \"down\" or \"up\", not {actEl.GetRawText()}";
                        return false;
                    }
                }
                break;
            default:
                if (text is null || !ControlNames.Contains(text))
                {
                    error = $"\"click\" must be one of {Quoted(ControlNames)}, not {value.GetRawText()}";
                    return false;
                }
                action = ScriptAction.Click;
                control = text;
                break;
        }
        if (together && (FrameSpan(action) != 1 || FrameSpan(previous!.Value.Action) != 1))
        {
            error = "\"together\" joins only \"pointer\" events and \"key\" events with \"action\", after another such event";
            return false;
        }
        ev = new ScriptEvent(together ? previous!.Value.Frame : frame, together ? previous!.Value.Phase : phase, together ? 0 : delay,
            action, pos, hasX, key, control, together);
        error = "";
        return true;
    }

    private static readonly string[] FrameTimeFields = ["frame", "dt", "screen"];

    private static bool TryParseFrameTime(JsonElement e, FrameTimes.Builder times, out string error)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(FrameTimeFields, p.Name) >= 0) continue;
            error = Array.IndexOf(KnownFields, p.Name) >= 0
                ? $"\"dt\" and \"screen\" go on an entry of their own, with \"frame\" only; \"{p.Name}\" does not belong there"
                : $"unknown field \"{p.Name}\"";
            return false;
        }
        if (!e.TryGetProperty("frame", out JsonElement frameEl))
        {
            error = "a frame-time entry needs \"frame\"";
            return false;
        }
        if (!TryCount(frameEl, "frame", out int frame, out error)) return false;
        float? dt = null;
        if (e.TryGetProperty("dt", out JsonElement dtEl))
        {
            if (dtEl.ValueKind != JsonValueKind.Number || !dtEl.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0f
                || seconds > 1f)
            {
                error = $"\"dt\" must be a number of seconds from 0 to 1, not {dtEl.GetRawText()}";
                return false;
            }
            dt = seconds;
        }
        (int w, int h)? screen = null;
        if (e.TryGetProperty("screen", out JsonElement screenEl))
        {
            if (screenEl.ValueKind != JsonValueKind.Array || screenEl.GetArrayLength() != 2
                || !screenEl[0].TryGetInt32(out int w) || !screenEl[1].TryGetInt32(out int h) || w < 0 || h < 0)
            {
                error = $"\"screen\" must be [width, height] in whole pixels, not {screenEl.GetRawText()}";
                return false;
            }
            if (w < Screen.MinimumSide || h < Screen.MinimumSide)
            {
                error = $"\"screen\" must be at least {Screen.MinimumSide} x {Screen.MinimumSide} pixels, not {screenEl.GetRawText()}";
                return false;
            }
            screen = (w, h);
        }
        if (!times.TryAdd(frame, dt, screen))
        {
            error = $"frame-time entries must come in rising frame order; frame {frame} comes after frame {times.LastFrame}";
            return false;
        }
        error = "";
        return true;
    }

    private static readonly string[] RecordingFields = ["frames", "window", "options", "settings"];

    private static bool TryParseRecording(JsonElement e, JsonElement header, int index, out ScriptRecording? recording, out string error)
    {
        recording = null;
        if (index != 1)
        {
            error = "\"recording\" describes the whole script and must be its first entry";
            return false;
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "recording") continue;
            error = $"\"recording\" stands on an entry of its own, without \"{p.Name}\"";
            return false;
        }
        if (header.ValueKind != JsonValueKind.Object)
        {
            error = "\"recording\" must be an object like {\"frames\": 600}";
            return false;
        }
        foreach (JsonProperty p in header.EnumerateObject())
        {
            if (Array.IndexOf(RecordingFields, p.Name) >= 0) continue;
            error = $"unknown field \"recording.{p.Name}\"";
            return false;
        }
        int frames = 0;
        if (header.TryGetProperty("frames", out JsonElement framesEl) && !TryCount(framesEl, "recording.frames", out frames, out error))
            return false;
        bool window = false;
        if (header.TryGetProperty("window", out JsonElement windowEl))
        {
            if (windowEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                error = $"\"recording.window\" must be true or false, not {windowEl.GetRawText()}";
                return false;
            }
            window = windowEl.GetBoolean();
        }
        string options = "";
        if (header.TryGetProperty("options", out JsonElement optionsEl))
        {
            if (optionsEl.ValueKind != JsonValueKind.String)
            {
                error = $"\"recording.options\" must be text, not {optionsEl.GetRawText()}";
                return false;
            }
            options = optionsEl.GetString()!;
        }
        var settings = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (header.TryGetProperty("settings", out JsonElement settingsEl) && !TryParseSettings(settingsEl, settings, out error)) return false;
        recording = new ScriptRecording(frames, window, options, settings);
        error = "";
        return true;
    }

    // The settings file's own shape: {"ints": {...}, "floats": {...}, "strings": {...}}.
    private static bool TryParseSettings(JsonElement el, SortedDictionary<string, object> into, out string error)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            error = "\"recording.settings\" must be an object with \"ints\", \"floats\" and \"strings\"";
            return false;
        }
        foreach (JsonProperty section in el.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "strings") || section.Value.ValueKind != JsonValueKind.Object)
            {
                error = $"\"recording.settings.{section.Name}\" is not one of \"ints\", \"floats\", \"strings\" holding an object";
                return false;
            }
            foreach (JsonProperty p in section.Value.EnumerateObject())
            {
                JsonElement v = p.Value;
                object? value = section.Name switch
                {
                    "ints" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null,
                    "floats" => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                    _ => v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                };
                if (value is null)
                {
                    error = $"\"recording.settings.{section.Name}.{p.Name}\" is not a valid value: {v.GetRawText()}";
                    return false;
                }
                into[p.Name] = value;
            }
        }
        error = "";
        return true;
    }

    private static bool TryCount(JsonElement el, string field, out int value, out string error)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out value) && value >= 0)
        {
            error = "";
            return true;
        }
        value = 0;
        error = $"\"{field}\" must be a whole number of 0 or more, not {el.GetRawText()}";
        return false;
    }

    private static bool TryCoordinate(JsonElement el, string field, out float value, out string error)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out value) && float.IsFinite(value))
        {
            error = "";
            return true;
        }
        value = 0f;
        error = $"\"{field}\" must be a number (canvas pixels), not {el.GetRawText()}";
        return false;
    }

    private static bool TryKey(string name, out Key key)
    {
        foreach (Key k in AllKeys)
        {
            if (!string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) continue;
            key = k;
            return true;
        }
        key = default;
        return false;
    }

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
}

public enum ScriptAction
{
    None,
    PointerDown,
    PointerMove,
    PointerUp,
    Tap,
    SwipeLeft,
    SwipeRight,
    KeyDown,
    KeyUp,

    /// <summary>A key pressed and released on the next frame.</summary>
    KeyPress,
    Click,
}

/// <summary>One parsed script event: when it runs (a frame, or a phase) and what it does.</summary>
public readonly record struct ScriptEvent(
    int Frame,
    string? Phase,
    int Delay,
    ScriptAction Action,
    Vector2 Position,
    bool HasPosition,
    Key Key,
    string? Control,
    bool Together = false);

/// <summary>
/// What a recording says about the run it was made from: how many frames it ran, whether in the
/// window, the options that shape a run, and the settings store as it was at the start.
/// </summary>
public sealed record ScriptRecording(int Frames, bool Window, string Options, IReadOnlyDictionary<string, object> Settings);

/// <summary>A script's frame times and window sizes, each holding from its frame until the next entry.</summary>
internal sealed class FrameTimes
{
    public static readonly FrameTimes Empty = new([], [], [], []);

    private readonly int[] _dtFrames;
    private readonly float[] _dts;
    private readonly int[] _screenFrames;
    private readonly (int w, int h)[] _screens;

    private FrameTimes(int[] dtFrames, float[] dts, int[] screenFrames, (int w, int h)[] screens)
    {
        _dtFrames = dtFrames;
        _dts = dts;
        _screenFrames = screenFrames;
        _screens = screens;
    }

    public bool TryGetDt(int frame, out float seconds)
    {
        int i = Last(_dtFrames, frame);
        seconds = i >= 0 ? _dts[i] : 0f;
        return i >= 0;
    }

    public bool TryGetScreen(int frame, out int width, out int height)
    {
        int i = Last(_screenFrames, frame);
        (width, height) = i >= 0 ? _screens[i] : (0, 0);
        return i >= 0;
    }

    // The last entry at or before the frame: a binary search, as the host asks every frame.
    private static int Last(int[] frames, int frame)
    {
        int i = Array.BinarySearch(frames, frame);
        return i >= 0 ? i : ~i - 1;
    }

    public sealed class Builder
    {
        private readonly List<int> _dtFrames = new();
        private readonly List<float> _dts = new();
        private readonly List<int> _screenFrames = new();
        private readonly List<(int, int)> _screens = new();

        public int LastFrame { get; private set; } = -1;

        public bool TryAdd(int frame, float? dt, (int w, int h)? screen)
        {
            if (frame <= LastFrame) return false;
            LastFrame = frame;
            if (dt is { } d)
            {
                _dtFrames.Add(frame);
                _dts.Add(d);
            }
            if (screen is { } s)
            {
                _screenFrames.Add(frame);
                _screens.Add(s);
            }
            return true;
        }

        public FrameTimes Build() => _dtFrames.Count == 0 && _screenFrames.Count == 0
            ? Empty
            : new FrameTimes(_dtFrames.ToArray(), _dts.ToArray(), _screenFrames.ToArray(), _screens.ToArray());
    }
}
