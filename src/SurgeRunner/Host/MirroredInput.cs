using System.Numerics;
using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// Hands the devices the host sampled on to a world, which gets its own edges from them. When the
/// screen changes hands (the pause screen opens, or the game goes on), whatever the player still
/// holds is kept from the new owner until it is let go, so one press never acts on both.
/// </summary>
/// <param name="pauseKeys">Whether Esc and Start reach this world: the game's world does not get them, since
/// they are the window's, and so a recording never holds a pause.</param>
public sealed class MirroredInput(InputState devices, bool pauseKeys) : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    private readonly bool[] _keysKept = new bool[Keys.Length];
    private readonly bool[] _buttonsKept = new bool[Buttons.Length];
    private bool _pointerKept;
    private bool _stickKept;

    /// <summary>Keeps what is held now from the world until it is released (the stick until it is back in the middle).</summary>
    public void KeepHeld()
    {
        for (int i = 0; i < Keys.Length; i++) _keysKept[i] = devices.GetKey(Keys[i]);
        for (int i = 0; i < Buttons.Length; i++) _buttonsKept[i] = devices.GetButton(Buttons[i]);
        _pointerKept = devices.PointerHeld;
        _stickKept = Pushed(devices.GamepadStick);
    }

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        state.SetPointerPosition(devices.PointerPosition);
        // The devices are sampled once a pass, so what the world sees is whether each is held now.
        state.SetPointerPressed(Pass(devices.PointerHeld, ref _pointerKept));
        for (int i = 0; i < Keys.Length; i++)
            state.SetKeyPressed(Keys[i], Pass(devices.GetKey(Keys[i]), ref _keysKept[i]) && (pauseKeys || Keys[i] != Key.Escape));
        for (int i = 0; i < Buttons.Length; i++)
            state.SetButtonPressed(Buttons[i], Pass(devices.GetButton(Buttons[i]), ref _buttonsKept[i]) && (pauseKeys || Buttons[i] != GamepadButton.Start));
        Vector2 stick = devices.GamepadStick;
        if (_stickKept && !Pushed(stick)) _stickKept = false;
        state.SetGamepadStick(_stickKept ? Vector2.Zero : stick);
    }

    private static bool Pass(bool held, ref bool kept)
    {
        if (kept && !held) kept = false;
        return held && !kept;
    }

    private static bool Pushed(Vector2 stick) => MathF.Abs(stick.X) >= InputState.StickDeadZone || MathF.Abs(stick.Y) >= InputState.StickDeadZone;
}
