using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>The window's mouse, touch and keyboard as the engine's input, pointer in reference pixels.</summary>
internal sealed class RaylibDevices : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11),
        (Key.Enter, KeyboardKey.Enter), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.S, KeyboardKey.S), (Key.M, KeyboardKey.M),
    ];

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        bool touching = Raylib.GetTouchPointCount() > 0;
        state.SetPointerPressed(touching || Raylib.IsMouseButtonDown(MouseButton.Left));
        Vector2 at = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (float.IsFinite(at.X) && float.IsFinite(at.Y))
            state.SetPointerPosition(Letterbox.WindowToCanvas(at, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].raylib);
            if (Keys[i].key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter); // the keypad's Enter too
            state.SetKeyPressed(Keys[i].key, down);
        }
    }
}
