using System.Numerics;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The pause screen over the frozen game, pass by pass as the window runs it, without a window.</summary>
public sealed class PauseScreenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>The game in the window's loop, with the devices a test holds and lets go.</summary>
    private sealed class Window : IDisposable
    {
        public readonly TestGame Game = new(testLevel: 1);
        public readonly InputState Devices = new();
        public readonly PausableLoop Loop;
        private readonly HashSet<Key> _keys = [];
        private readonly HashSet<GamepadButton> _buttons = [];
        private bool _pointer;
        private Vector2 _at;
        public int Passes;

        public Window(ScriptedInput? script = null)
        {
            Loop = new PausableLoop(Game.World, Devices, script: script);
            Game.World.InputSource = Loop.GameInput;
        }

        public PauseScreen Screen => Loop.Screen;

        public void Hold(Key k, bool on = true)
        {
            if (on) _keys.Add(k);
            else _keys.Remove(k);
        }

        public void Hold(GamepadButton b, bool on = true)
        {
            if (on) _buttons.Add(b);
            else _buttons.Remove(b);
        }

        public void Pointer(bool down, Vector2 at)
        {
            _pointer = down;
            _at = at;
        }

        public void Run(int passes, bool focused = true)
        {
            for (int i = 0; i < passes; i++)
            {
                Devices.BeginFrame();
                Devices.SetPointerPosition(_at);
                Devices.SetPointerPressed(_pointer);
                foreach (Key k in Enum.GetValues<Key>()) Devices.SetKeyPressed(k, _keys.Contains(k));
                foreach (GamepadButton b in Enum.GetValues<GamepadButton>()) Devices.SetButtonPressed(b, _buttons.Contains(b));
                bool pause = Devices.GetKeyDown(Key.Escape) || Devices.GetButtonDown(GamepadButton.Start);
                Loop.Pass(new WindowSignals(pause, focused, false), Dt, null);
                Passes++;
            }
        }

        /// <summary>Presses and lets go, a pass each.</summary>
        public void Tap(Key k)
        {
            Hold(k);
            Run(1);
            Hold(k, false);
            Run(1);
        }

        public void Tap(GamepadButton b)
        {
            Hold(b);
            Run(1);
            Hold(b, false);
            Run(1);
        }

        public Button? Focused => Loop.ScreenWorld.UI.Focused;

        public void Dispose() => Game.Dispose();
    }

    private static Vector2 Centre(Button b) => b.GetComponent<UIRect>()!.CanvasRect.Center;

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    [InlineData("mouse")]
    public void TheGameStandsStillWhilePausedAndGoesOnFromResumeWithoutSeeingThePress(string device)
    {
        using var w = new Window();
        w.Run(5);
        Vector2 play = w.Game.Driver.ControlCentre(ScriptWords.Play)!.Value;
        w.Pointer(true, play);
        w.Run(1);
        w.Pointer(false, play);
        w.Run(60);
        Assert.Equal("run", w.Game.Driver.Phase);
        int frame = w.Game.World.Clock.FrameCount;
        float time = w.Game.World.Clock.Time;
        Vector3 fighter = w.Game.Player.Transform.Position;

        // The mouse player pauses by leaving the window; the others with Esc or Start.
        if (device == "keys") w.Tap(Key.Escape);
        else if (device == "gamepad") w.Tap(GamepadButton.Start);
        else w.Run(2, focused: false);
        Assert.True(w.Loop.Paused);
        Assert.True(w.Screen.IsOpen);
        w.Run(40);
        Assert.True(w.Loop.Paused); // coming back to the window goes on only when asked
        // The focus is drawn for the player whose hand is on the keys or the gamepad.
        Assert.Equal(device != "mouse", w.Loop.ScreenWorld.FindFirst<FocusRing>()!.ring!.Enabled);
        Assert.Equal(frame, w.Game.World.Clock.FrameCount);
        Assert.Equal(time, w.Game.World.Clock.Time);
        Assert.Equal(fighter, w.Game.Player.Transform.Position);

        switch (device)
        {
            case "keys":
                Walk(w, () => w.Tap(Key.Down), () => w.Tap(Key.Up));
                w.Hold(Key.Enter); // held on past the resume: the game must not take it for a tap
                w.Run(1);
                break;
            case "gamepad":
                Walk(w, () => w.Tap(GamepadButton.DpadDown), () => w.Tap(GamepadButton.DpadUp));
                w.Hold(GamepadButton.South);
                w.Run(1);
                break;
            default:
                w.Pointer(true, Centre(w.Screen.resume));
                w.Run(1);
                Assert.True(w.Loop.Paused); // a click presses on release, as everywhere
                w.Pointer(false, Centre(w.Screen.resume));
                w.Run(1);
                break;
        }
        Assert.False(w.Loop.Paused);
        Assert.False(w.Screen.IsOpen);
        Assert.Equal(frame, w.Game.World.Clock.FrameCount);
        w.Run(10);
        Assert.Equal(frame + 10, w.Game.World.Clock.FrameCount);
        InputState seen = w.Game.World.Input;
        Assert.False(seen.TapHeld || seen.PointerHeld || seen.FingerHeld, "the press that resumed reached the game");
        Assert.Equal("run", w.Game.Driver.Phase);

        // Let go, the same control is the game's again.
        w.Hold(Key.Enter, false);
        w.Hold(GamepadButton.South, false);
        w.Run(1);
        w.Hold(Key.Space);
        w.Run(1);
        Assert.True(w.Game.World.Input.TapHeld);
    }

    /// <summary>Down through every control of the pause screen and back up to RESUME.</summary>
    private static void Walk(Window w, Action down, Action up)
    {
        down();
        Assert.Same(w.Screen.settingsButton, w.Focused);
        down();
        Assert.Same(w.Screen.quit, w.Focused);
        up();
        up();
        Assert.Same(w.Screen.resume, w.Focused);
    }

    [Fact]
    public void AScriptPausesChangesASettingFromThePauseScreenAndGoesBackAndOn()
    {
        using var probe = new Window();
        Vector2 less = Centre(probe.Loop.ScreenWorld.UI.FindButton("SoundLess")!);
        string json = FormattableString.Invariant($$"""
            [{"frame": 30, "key": "escape"},
             {"frame": 40, "gamepad": "dpad-down"},
             {"frame": 45, "gamepad": "south"},
             {"frame": 50, "tap": true, "x": {{less.X}}, "y": {{less.Y}}},
             {"frame": 60, "gamepad": "start"},
             {"frame": 70, "key": "escape"}]
            """);
        Assert.True(ScriptedInput.TryParse(json, ScriptWords.Vocabulary, out ScriptedInput? script, out string error), error);
        using var w = new Window(script);
        try
        {
            Steps(w);
        }
        finally
        {
            Audio.SoundVolume = 1f;
        }
    }

    private static void Steps(Window w)
    {
        w.Run(47);
        Assert.True(w.Screen.settings.IsOpen);
        Assert.Same(w.Screen.settings.back, w.Focused);
        Assert.Equal(31, w.Game.World.Clock.FrameCount); // paused after the frame that read the scripted Esc
        w.Run(10);
        Assert.Equal(9, w.Game.World.Settings!.GetInt(SaveData.SoundVolume, -1));
        Assert.Equal(0.9f, Audio.SoundVolume, 3);
        Assert.Equal("90%", w.Screen.settings.soundValue.Text);
        w.Run(5);
        Assert.False(w.Screen.settings.IsOpen); // Start inside the panel goes back to the pause screen
        Assert.True(w.Screen.IsOpen);
        Assert.Same(w.Screen.settingsButton, w.Focused);
        w.Run(20);
        Assert.False(w.Loop.Paused);
        // The script's frames are the window's passes; the game ran those it was not paused in.
        Assert.Equal(31 + (w.Passes - 71), w.Game.World.Clock.FrameCount);
    }

    [Fact]
    public void QuitIsAskedOnlyFromThePauseScreen()
    {
        using var w = new Window();
        w.Run(3);
        Assert.False(w.Loop.QuitAsked);
        w.Tap(Key.Escape);
        w.Tap(Key.Down);
        w.Tap(Key.Down);
        w.Tap(Key.Enter);
        Assert.True(w.Loop.QuitAsked);
    }
}
