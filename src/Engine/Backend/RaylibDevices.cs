/*
 * Polls raylib on each Sample call and writes what it finds into the given InputState: the pointer
 * first, then the keys and pad buttons listed in two tables, then the left stick. Sample and
 * Rumble both look the gamepad up afresh through Pad, so no device state is kept between calls and
 * a pad plugged in or pulled out is noticed at the next one.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>The window's mouse, touch, keyboard and first gamepad as the engine's input, pointer in reference pixels.</summary>
internal sealed class RaylibDevices : IInputSource
{
    /// <summary>
    /// Sample polls only the keys paired here, so a new engine key needs an entry before this class
    /// reports it.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] Keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11),
        (Key.Enter, KeyboardKey.Enter), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.S, KeyboardKey.S), (Key.M, KeyboardKey.M),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D),
    ];

    private static readonly (GamepadButton button, Raylib_cs.GamepadButton raylib)[] Buttons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight), (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
    ];

    /// <summary>Shakes the first connected gamepad's two motors, if there is one.</summary>
    public static void Rumble(float strength, float seconds)
    {
        int pad = Pad();
        if (pad >= 0) Raylib.SetGamepadVibration(pad, strength, strength, seconds);
    }

    /// <summary>The first connected gamepad, or -1.</summary>
    public static int Pad()
    {
        // The lowest connected slot wins: with pads in slots 1 and 2 this returns 1, and 2 once
        // the first is unplugged.
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        bool touching = Raylib.GetTouchPointCount() > 0;
        state.SetPointerPressed(touching || Raylib.IsMouseButtonDown(MouseButton.Left));
        // Touch point 0 takes over from the mouse while a finger is down. A NaN or infinite
        // coordinate skips the position update, but the press set above still stands.
        Vector2 at = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (float.IsFinite(at.X) && float.IsFinite(at.Y))
            state.SetPointerPosition(Letterbox.WindowToCanvas(at, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].raylib);
            if (Keys[i].key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter); // the keypad's Enter too
            state.SetKeyPressed(Keys[i].key, down);
        }
        int pad = Pad();
        // Without a pad each button is still written, as up, so one held during an unplug is not
        // left pressed.
        for (int i = 0; i < Buttons.Length; i++)
            state.SetButtonPressed(Buttons[i].button, pad >= 0 && Raylib.IsGamepadButtonDown(pad, Buttons[i].raylib));
        // The axes go in as raylib reports them, with no dead zone applied here.
        state.SetGamepadStick(pad < 0 ? Vector2.Zero
            : new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }
}
