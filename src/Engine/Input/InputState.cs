using System.Numerics;

namespace Engine;

/// <summary>Keys the game and the host care about.</summary>
public enum Key
{
    Space,
    Escape,
    F11,
    Enter,
    Left,
    Right,
    Up,
    Down,
    S,
    M,
}

/// <summary>
/// What the devices (or a script) reported for this frame. The pointer is the left mouse
/// button or the first touch; positions are in reference pixels of the 1080 x 1920 canvas,
/// origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _up = new bool[Enum.GetValues<Key>().Length];

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; } = new(540f, 960f);

    /// <summary>Sources call this once per frame before reporting the new state.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_down);
        Array.Clear(_up);
    }

    public void SetPointerPosition(Vector2 p) => PointerPosition = p;

    /// <summary>Reports the pointer pressed or not this frame; edges are derived from the previous frame.</summary>
    public void SetPointerPressed(bool pressed)
    {
        if (pressed && !PointerHeld) PointerDown = true;
        if (!pressed && PointerHeld) PointerUp = true;
        PointerHeld = pressed;
    }

    public void SetKeyPressed(Key key, bool pressed)
    {
        int i = (int)key;
        if (pressed && !_held[i]) _down[i] = true;
        if (!pressed && _held[i]) _up[i] = true;
        _held[i] = pressed;
    }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];
}

/// <summary>Feeds a world's input once per frame: the window's devices, or a script.</summary>
public interface IInputSource
{
    void Sample(InputState state, FrameClock clock);
}

/// <summary>The current world's input, for game code.</summary>
public static class Input
{
    private static InputState S => World.Current!.Input;
    public static bool GetPointerDown() => S.PointerDown;
    public static bool GetPointer() => S.PointerHeld;
    public static bool GetPointerUp() => S.PointerUp;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
