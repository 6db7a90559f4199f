using System.Numerics;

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
/// it the key is pressed and released); <c>"click": control</c>;
/// <c>"gamepad": button</c> ("south", "east", "start", "dpad-left", ...) with an optional <c>"action"</c> like a key, or
/// <c>"gamepad": "stick"</c> with <c>"x"</c>, <c>"y"</c> from -1 to 1, where the left stick then stays. An event with <c>"together": true</c>
/// (and no frame, phase or delay) starts in the same frame as the one before it. Recordings add a
/// first <c>{"recording": {...}}</c> entry and frame-time entries, <c>{"frame": n, "dt": s}</c>
/// (optionally <c>"screen": [w, h]</c>), which hold from frame n on and stand outside the event order.
/// </remarks>
public sealed partial class ScriptedInput : IInputSource
{
    /// <summary>Distance a swipe travels, in canvas pixels, spread over <see cref="SwipeMoveFrames"/> frames.</summary>
    public const float SwipeDistance = 300f;

    /// <summary>
    /// A swipe takes this many frames plus two, one to press and one to release. With 300 pixels
    /// over 3 frames the pointer moves 100 pixels a frame.
    /// </summary>
    public const int SwipeMoveFrames = 3;

    private static readonly Vector2 CanvasCentre = new(UISystem.CanvasWidth * 0.5f, UISystem.CanvasHeight * 0.5f);
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly ScriptEvent[] _events;
    private readonly FrameTimes _times;
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();
    private readonly bool[] _keysHeld = new bool[AllKeys.Length];
    private readonly bool[] _buttonsHeld = new bool[AllButtons.Length];
    private Vector2 _stick;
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

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        int frame = clock.FrameCount;
        if (_step >= 0) Continue(frame);
        else TryStartNext(frame);

        state.SetPointerPosition(_pointer);
        state.SetPointerPressed(_pointerHeld);
        for (int i = 0; i < AllKeys.Length; i++) state.SetKeyPressed(AllKeys[i], _keysHeld[i]);
        for (int i = 0; i < AllButtons.Length; i++) state.SetButtonPressed(AllButtons[i], _buttonsHeld[i]);
        state.SetGamepadStick(_stick);
    }

    /// <summary>
    /// Starts the event at _next once its condition has shown and its delay has passed. The loop
    /// goes round again only after a skipped click; otherwise the method returns, with the event
    /// waiting or started.
    /// </summary>
    private void TryStartNext(int frame)
    {
        // One event starts per frame, so two events of the same frame still give two edges.
        if (frame == _lastStartFrame) return;
        while (_next < _events.Length)
        {
            ref readonly ScriptEvent ev = ref _events[_next];
            // The condition is tested until it first holds, then the start frame is fixed, so the
            // phase may change again during the delay. With delay 10, a phase first seen at frame
            // 50 gives 60; "frame": 100 with delay 5 gives 105 whenever it is reached.
            if (_readyAt < 0)
            {
                // A phase is compared only while its event is next in line; one that came and went
                // during an earlier event is not remembered.
                bool shown = ev.Phase is null ? frame >= ev.Frame : CurrentPhase?.Invoke() == ev.Phase;
                if (!shown) return;
                // A frame is absolute even when earlier events ran late; a phase counts from when it showed.
                _readyAt = (ev.Phase is null ? ev.Frame : frame) + ev.Delay;
            }
            if (frame < _readyAt) return;
            _readyAt = -1;
            _lastStartFrame = frame;
            // Begin moves _next on itself when the event lasts one frame, so the inner loop below
            // already looks at the following event. A longer event leaves _step at 0 and the inner
            // loop does not run.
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
            case ScriptAction.PadDown:
            case ScriptAction.PadPress:
                _buttonsHeld[(int)ev.Button] = true;
                break;
            case ScriptAction.PadUp:
                _buttonsHeld[(int)ev.Button] = false;
                break;
            case ScriptAction.PadStick:
                _stick = ev.Position;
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
            case ScriptAction.PadPress:
                _buttonsHeld[(int)ev.Button] = false;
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

    /// <summary>
    /// Leaves the pointer and keys as they are, which is why a pointer stays held between a down
    /// and a later up event.
    /// </summary>
    private void Complete()
    {
        _step = -1;
        _next++;
    }

    private static int FrameSpan(ScriptAction a) => a switch
    {
        ScriptAction.Tap or ScriptAction.Click or ScriptAction.KeyPress or ScriptAction.PadPress => 2,
        ScriptAction.SwipeLeft or ScriptAction.SwipeRight => SwipeMoveFrames + 2,
        _ => 1,
    };
}
