using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The focus the keys and the gamepad move between the controls on screen and press.</summary>
public class FocusTests
{
    private static TestGame StartScreen()
    {
        // A later level with diamonds to spend: every start-screen control is shown and enabled.
        var game = new TestGame(prepare: s =>
        {
            s.SetInt("LevelIndex", 2);
            s.SetString("DiamondsOwned", "100000");
        });
        game.Frames(3);
        return game;
    }

    private static Button? Focused(TestGame game) => game.World.UI.Focused;

    private static Vector2 Centre(Button b) => b.GetComponent<UIRect>()!.CanvasRect.Center;

    /// <summary>One push toward <paramref name="way"/>, by the arrows or by a flick of the stick.</summary>
    private static void Push(TestGame game, Vector2 way, bool stick)
    {
        if (stick) game.Stick(way.X, way.Y);
        else game.HoldKey(way.X < 0 ? Key.Left : way.X > 0 ? Key.Right : way.Y < 0 ? Key.Up : Key.Down);
        game.Frames(1);
        if (stick) game.Stick(0f);
        else foreach (Key k in new[] { Key.Left, Key.Right, Key.Up, Key.Down }) game.HoldKey(k, false);
        game.Frames(1);
    }

    /// <summary>Pushes toward <paramref name="target"/> as a player would, up or down to its row first, until the focus is on it.</summary>
    private static void WalkTo(TestGame game, Button target, bool stick)
    {
        for (int i = 0; i < 8 && Focused(game) != target; i++)
        {
            Vector2 d = Centre(target) - Centre(Focused(game)!);
            Push(game, MathF.Abs(d.Y) < 50f ? new Vector2(MathF.Sign(d.X), 0f) : new Vector2(0f, MathF.Sign(d.Y)), stick);
        }
        Assert.Same(target, Focused(game));
    }

    private static void Press(TestGame game, string how)
    {
        switch (how)
        {
            case "south":
                game.HoldButton(GamepadButton.South);
                game.Frames(1);
                game.HoldButton(GamepadButton.South, false);
                break;
            default:
                Key k = how == "space" ? Key.Space : Key.Enter;
                game.HoldKey(k);
                game.Frames(1);
                game.HoldKey(k, false);
                break;
        }
        game.Frames(1);
    }

    [Theory]
    [InlineData(false, "enter")]
    [InlineData(true, "south")]
    [InlineData(false, "space")]
    public void TheFocusStartsOnPlayReachesEveryStartControlAndPressesIt(bool stick, string press)
    {
        using TestGame game = StartScreen();
        Hud hud = game.Driver.Hud!;
        Assert.Same(hud.PlayButton, Focused(game));

        bool soundBefore = Audio.Muted;
        WalkTo(game, hud.SoundToggle, stick);
        Press(game, press);
        Assert.NotEqual(soundBefore, Audio.Muted);

        int attack = game.Game.upgradeButtons.Single(b => b.upgradeType == UpgradeType.AttackPower).upgradeValue;
        WalkTo(game, hud.AttackUpgrade, stick);
        Press(game, press);
        Assert.Equal(attack + 1, game.Game.upgradeButtons.Single(b => b.upgradeType == UpgradeType.AttackPower).upgradeValue);

        double diamonds = game.Game.diamondsOwned;
        WalkTo(game, hud.MultiplierUpgrade, stick);
        Press(game, press);
        Assert.True(game.Game.diamondsOwned < diamonds);

        // The settings panel takes the focus while open, starting on BACK, which closes it.
        WalkTo(game, hud.SettingsButton, stick);
        Press(game, press);
        Assert.True(hud.Settings.IsOpen);
        Assert.Same(hud.Settings.back, Focused(game));
        Press(game, press);
        Assert.False(hud.Settings.IsOpen);

        WalkTo(game, hud.PlayButton, stick);
        Press(game, press);
        Assert.Equal("run", game.Driver.Phase);
        // Nothing to press while running: Space and the south button are taps of the finger only.
        game.Frames(2);
        Assert.Null(Focused(game));
    }

    [Fact]
    public void TheRingShowsOnlyAfterAKeyOrTheGamepadAndTheHintSpeaksOfThatDevice()
    {
        using TestGame game = StartScreen();
        Image ring = game.World.FindFirst<FocusRing>()!.ring!;
        Label hint = game.World.FindFirst<ControlsHint>()!.label!;
        Assert.False(ring.Enabled);
        Assert.Equal(ControlsHint.Pointer, hint.Text);

        Push(game, new Vector2(0f, 1f), stick: false);
        Assert.True(ring.Enabled);
        Assert.Equal(ControlsHint.Keyboard, hint.Text);
        RectF around = ring.GetComponent<UIRect>()!.CanvasRect, play = Focused(game)!.GetComponent<UIRect>()!.CanvasRect;
        Assert.True(around.X < play.X && around.X + around.W > play.X + play.W && around.Y < play.Y && around.Y + around.H > play.Y + play.H);

        Push(game, new Vector2(0f, 1f), stick: true);
        Assert.Equal(ControlsHint.Gamepad, hint.Text);

        game.Press(new Vector2(20f, 20f));
        game.Frames(1);
        game.Release();
        game.Frames(1);
        Assert.False(ring.Enabled);
        Assert.Equal(ControlsHint.Pointer, hint.Text);
    }
}
