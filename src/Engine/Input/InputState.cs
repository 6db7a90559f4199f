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
    A,
    D,
}

/// <summary>The gamepad buttons the game and the host care about; south is the bottom face button.</summary>
public enum GamepadButton
{
    South,
    East,
    Start,
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,
}

/// <summary>The device the player touched last: what on-screen prompts should speak of.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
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
    private readonly bool[] _padHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padUp = new bool[Enum.GetValues<GamepadButton>().Length];
    private FingerOwner _fingerOwner;
    private float _lastAxis;

    /// <summary>Canvas pixels a second the keys or a full stick move the finger.</summary>
    public const float FingerSpeed = 1800f;

    /// <summary>Stick travel below which the stick counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; } = new(540f, 960f);

    /// <summary>The left stick, each axis in [-1, 1], right and down positive.</summary>
    public Vector2 GamepadStick { get; private set; }

    /// <summary>
    /// The finger the game steers, taps and swipes with: the pointer while it is pressed, else one
    /// the arrows, A/D, the stick or the d-pad slide sideways and Space, Enter or the south button
    /// press, so every device goes through the very same gesture rules.
    /// </summary>
    public bool FingerDown { get; private set; }
    public bool FingerHeld { get; private set; }
    public bool FingerUp { get; private set; }
    public Vector2 FingerPosition { get; private set; } = new(540f, 960f);

    public InputDevice LastDevice { get; private set; }

    /// <summary>Sources call this once per frame before reporting the new state.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
    }

    public void SetButtonPressed(GamepadButton button, bool pressed) => Press(_padHeld, _padDown, _padUp, (int)button, pressed);

    public bool GetButton(GamepadButton button) => _padHeld[(int)button];
    public bool GetButtonDown(GamepadButton button) => _padDown[(int)button];
    public bool GetButtonUp(GamepadButton button) => _padUp[(int)button];

    /// <summary>Sets the left stick; each axis is clamped to [-1, 1] and a value that is not a number counts as centred.</summary>
    public void SetGamepadStick(Vector2 stick) =>
        GamepadStick = new Vector2(float.IsFinite(stick.X) ? Math.Clamp(stick.X, -1f, 1f) : 0f,
            float.IsFinite(stick.Y) ? Math.Clamp(stick.Y, -1f, 1f) : 0f);

    /// <summary>Sideways steering of the keys and the gamepad in [-1, 1]: keys and d-pad full, the stick as far as it is pushed.</summary>
    public float SteerAxis()
    {
        float keys = (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
        float pad = (GetButton(GamepadButton.DpadRight) ? 1f : 0f) - (GetButton(GamepadButton.DpadLeft) ? 1f : 0f);
        float stick = MathF.Abs(GamepadStick.X) >= StickDeadZone ? GamepadStick.X : 0f;
        return Math.Clamp(keys + pad + stick, -1f, 1f);
    }

    /// <summary>Space, Enter or the south button held: a finger on the glass.</summary>
    public bool TapHeld => GetKey(Key.Space) || GetKey(Key.Enter) || GetButton(GamepadButton.South);

    /// <summary>
    /// Derives this frame's finger from what the source reported. Whoever pressed first owns the
    /// finger until it lets go, so switching devices mid-gesture never makes the finger jump.
    /// </summary>
    public void UpdateFinger(float dt)
    {
        FingerDown = false;
        FingerUp = false;
        NoteDevice();
        float axis = SteerAxis();
        bool wants = axis != 0f || TapHeld;
        if (_fingerOwner == FingerOwner.None)
        {
            if (PointerHeld) _fingerOwner = FingerOwner.Pointer;
            else if (wants) _fingerOwner = FingerOwner.Keys;
            else return;
            FingerDown = true;
            FingerHeld = true;
            if (_fingerOwner == FingerOwner.Pointer) FingerPosition = PointerPosition;
            _lastAxis = axis;
            return;
        }
        if (_fingerOwner == FingerOwner.Pointer)
        {
            FingerPosition = PointerPosition;
            if (PointerHeld) return;
        }
        else
        {
            // The lifting frame still carries the last motion: a quick press of an arrow is a swipe.
            float step = wants ? axis : _lastAxis;
            if (step != 0f) FingerPosition += new Vector2(step * FingerSpeed * dt, 0f);
            _lastAxis = axis;
            if (wants) return;
        }
        _fingerOwner = FingerOwner.None;
        FingerHeld = false;
        FingerUp = true;
    }

    private void NoteDevice()
    {
        if (PointerDown) LastDevice = InputDevice.Pointer;
        for (int i = 0; i < _down.Length; i++)
            if (_down[i]) LastDevice = InputDevice.Keyboard;
        for (int i = 0; i < _padDown.Length; i++)
            if (_padDown[i]) LastDevice = InputDevice.Gamepad;
        if (MathF.Abs(GamepadStick.X) >= StickDeadZone || MathF.Abs(GamepadStick.Y) >= StickDeadZone) LastDevice = InputDevice.Gamepad;
    }

    private enum FingerOwner : byte { None, Pointer, Keys }

    public void SetPointerPosition(Vector2 p) => PointerPosition = p;

    /// <summary>Reports the pointer pressed or not this frame; edges are derived from the previous frame.</summary>
    public void SetPointerPressed(bool pressed)
    {
        if (pressed && !PointerHeld) PointerDown = true;
        if (!pressed && PointerHeld) PointerUp = true;
        PointerHeld = pressed;
    }

    public void SetKeyPressed(Key key, bool pressed) => Press(_held, _down, _up, (int)key, pressed);

    private static void Press(bool[] held, bool[] down, bool[] up, int i, bool pressed)
    {
        if (pressed && !held[i]) down[i] = true;
        if (!pressed && held[i]) up[i] = true;
        held[i] = pressed;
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
    public static bool GetButtonDown(GamepadButton button) => S.GetButtonDown(button);
    public static bool GetFingerDown() => S.FingerDown;
    public static bool GetFinger() => S.FingerHeld;
    public static bool GetFingerUp() => S.FingerUp;
    public static Vector2 FingerPosition => S.FingerPosition;
    public static InputDevice LastDevice => S.LastDevice;
}
