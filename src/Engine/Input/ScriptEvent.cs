using System.Numerics;

namespace Engine;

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
    PadDown,
    PadUp,

    /// <summary>A gamepad button pressed and released on the next frame.</summary>
    PadPress,

    /// <summary>The left stick set to the event's x and y, where it stays until moved again.</summary>
    PadStick,
}

/// <summary>
/// The game's words for its scripts: the phases a script may wait for and the controls it may
/// click. The engine knows none of its own.
/// </summary>
public sealed record ScriptVocabulary(IReadOnlyList<string> Phases, IReadOnlyList<string> Controls)
{
    /// <summary>No phases and no controls: frames, the pointer, taps, swipes and keys only.</summary>
    public static readonly ScriptVocabulary None = new([], []);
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
    bool Together = false,
    GamepadButton Button = default);

/// <summary>
/// What a recording says about the run it was made from: how many frames it ran, whether in the
/// window, the options that shape a run, and the settings store as it was at the start.
/// </summary>
public sealed record ScriptRecording(int Frames, bool Window, string Options, IReadOnlyDictionary<string, object> Settings);
