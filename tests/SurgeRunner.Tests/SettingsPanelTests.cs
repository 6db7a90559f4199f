/*
 * Works the settings panel by pressing its buttons on screen, then looks at the shown text, the
 * applied value and the stored number. To test a restart, a game is quit and a second one opened
 * on the same data folder; to test bad stored values, prepare writes them to the store. Audio,
 * Haptics, Comfort and Screen are reached through static members, and some of their values outlive
 * a game. Tests therefore reset such values, either before a restart or in a finally block.
 */
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The settings panel: its values stored, read back on the next start, checked, and applied.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// A missing button fails with its name, not with a null reference further on.
    /// </summary>
    private static Button Find(TestGame game, string name) => game.World.UI.FindButton(name) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Presses the point at the button's centre, not the button itself, so the press has to find
    /// its way through the screen. A frame runs after the press and another after the release, so
    /// the game sees both.
    /// </summary>
    private static void Click(TestGame game, string name)
    {
        Button b = Find(game, name);
        game.Press(b.GetComponent<UIRect>()!.CanvasRect.Center);
        game.Frames(1);
        game.Release();
        game.Frames(1);
    }

    [Fact]
    public void ChangesAreStoredAppliedAndSurviveARestart()
    {
        using var game = new TestGame(); // kept to the end: its disposal takes the data folder with it
        {
            game.Frames(3);
            Assert.False(game.Driver.Hud!.Settings.IsOpen);
            Click(game, "SettingsButton");
            Assert.True(game.Driver.Hud!.Settings.IsOpen);
            Button play = game.Driver.Hud.PlayButton;
            Assert.NotSame(play, game.World.UI.HitTest(play.GetComponent<UIRect>()!.CanvasRect.Center)); // covered while open
            // Sound starts at 10 and each press takes off one step, so two presses leave 8, shown
            // as 80% and applied as 0.8.
            Click(game, "SoundLess");
            Click(game, "SoundLess");
            // Music goes from 10 to 9, and twelve presses up stop at 10, so the last press down
            // gives 9. If presses past the top were counted, it would stand at 20.
            Click(game, "MusicLess");
            for (int i = 0; i < 12; i++) Click(game, "MusicMore"); // held to full
            Click(game, "MusicLess");
            Click(game, "Effects");
            Assert.Equal("80%", game.Driver.Hud.Settings.soundValue.Text);
            Assert.Equal(0.8f, Audio.SoundVolume, 3);
            Assert.Equal(0.9f, Audio.MusicVolume, 3);
            Assert.Equal("REDUCED", game.Driver.Hud.Settings.effectsValue.Text);
            Click(game, "Back");
            Assert.False(game.Driver.Hud.Settings.IsOpen);
            game.Quit();
        }
        // The volumes are static and would still hold the first game's values. Setting them to 1
        // means the 0.8 and 0.9 below must come from the stored settings.
        Audio.SoundVolume = Audio.MusicVolume = 1f;
        using var again = new TestGame(dataDir: game.DataDir);
        again.Frames(3);
        // The store holds whole steps, not the fraction. The fallback of -1 cannot be mistaken for
        // the 8 expected, so a missing key fails.
        Assert.Equal(8, again.World.Settings!.GetInt(SaveData.SoundVolume, -1));
        Assert.Equal(0.8f, Audio.SoundVolume, 3);
        Assert.Equal(0.9f, Audio.MusicVolume, 3);
        Assert.Equal(ScreenEffectsLevel.Reduced, Comfort.Effects(again.World.Settings));
        Assert.Equal("90%", again.Driver.Hud!.Settings.musicValue.Text);
    }

    /// <summary>
    /// Each row stores a number just outside or well outside what the setting takes and names the
    /// default that must replace it. Sound at 11 becomes 10, and so does music at -1, so a bad
    /// value goes to the default and not to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(SaveData.SoundVolume, 11, 10)]
    [InlineData(SaveData.MusicVolume, -1, 10)]
    [InlineData(SaveData.ScreenEffects, 3, 0)]
    [InlineData(SaveData.GamepadRumble, 2, 1)]
    [InlineData(SaveData.FullScreen, -3, 0)]
    public void AStoredValueOutOfRangeIsReplacedByItsDefaultAtStart(string key, int stored, int expected)
    {
        using var game = new TestGame(prepare: s => s.SetInt(key, stored));
        game.Frames(3);
        // The fallback of -99 is none of the expected values, so the default must really have been
        // written to the store.
        Assert.Equal(expected, game.World.Settings!.GetInt(key, -99));
        Assert.Equal(1f, Audio.SoundVolume, 3);
    }

    [Fact]
    public void AStoredTextWhereANumberBelongsIsReplacedToo()
    {
        using var game = new TestGame(prepare: s => s.SetString(SaveData.SoundVolume, "loud"));
        game.Frames(3);
        Assert.Equal(10, game.World.Settings!.GetInt(SaveData.SoundVolume, -99));
    }

    [Theory]
    [InlineData(ScreenEffectsLevel.Full, 1f)]
    [InlineData(ScreenEffectsLevel.Reduced, 0.5f)]
    [InlineData(ScreenEffectsLevel.Off, 0f)]
    public void ReducedHalvesAndOffRemovesEveryShakeAndFlash(ScreenEffectsLevel level, float share)
    {
        (float shake, float flash) full = Peaks(ScreenEffectsLevel.Full);
        (float shake, float flash) seen = Peaks(level);
        // Without a clear shake and flash at full strength, zero would equal zero times any share
        // and every row would pass.
        Assert.True(full.shake > 0.5f && full.flash > 0.2f);
        Assert.Equal(full.shake * share, seen.shake, 2);
        Assert.Equal(full.flash * share, seen.flash, 3);
    }

    /// <summary>The camera's largest roll in a hit's shake, and the red alert's brightest moment in its flash.</summary>
    private static (float shake, float flash) Peaks(ScreenEffectsLevel level)
    {
        // Each measurement has a game of its own, with the level already stored when it starts.
        using var game = new TestGame(prepare: s => s.SetInt(SaveData.ScreenEffects, (int)level));
        game.Frames(3);
        GameManager gm = game.Game;
        gm.CameraShake(4f, 0.2f, 10);
        PlayerController.DamageFlash();
        float shake = 0f, flash = 0f;
        // Both effects rise and fade, so the largest value over 30 frames is kept. The roll is
        // wrapped before its size is taken, so that a small turn the other way does not read as
        // nearly a full circle.
        for (int i = 0; i < 30; i++)
        {
            game.Frames(1);
            shake = MathF.Max(shake, MathF.Abs(MathX.WrapAngle(gm.mainCam.Transform.LocalEulerAngles.Z)));
            flash = MathF.Max(flash, gm.damageAlert.Alpha);
        }
        return (shake, flash);
    }

    [Fact]
    public void EachHapticIsARumbleOfItsStrengthUntilThePanelTurnsRumbleOff()
    {
        // Stands in for the gamepad and records each rumble in the order of the calls, so entries
        // 0, 1 and 2 are the light, medium and heavy impacts.
        var felt = new List<(float strength, float seconds)>();
        Haptics.Rumble = (s, t) => felt.Add((s, t));
        try
        {
            using var game = new TestGame();
            game.Frames(3);
            Haptics.LightImpact();
            Haptics.MediumImpact();
            Haptics.HeavyImpact();
            Haptics.Success();
            Haptics.Failure();
            // Five calls must give exactly five rumbles; the same count is used below to show that
            // nothing more was felt.
            Assert.Equal(5, felt.Count);
            Assert.True(felt[0].strength < felt[1].strength && felt[1].strength < felt[2].strength);
            Assert.All(felt, f => Assert.InRange(f.seconds, 0.01f, 0.5f));

            Click(game, "SettingsButton");
            Click(game, "Rumble");
            Assert.Equal("OFF", game.Driver.Hud!.Settings.rumbleValue.Text);
            Haptics.HeavyImpact();
            Assert.Equal(5, felt.Count);
            game.Quit();
            using var again = new TestGame(dataDir: game.DataDir);
            again.Frames(3);
            Haptics.Failure();
            Assert.Equal(5, felt.Count);
            Assert.Equal(0, again.World.Settings!.GetInt(SaveData.GamepadRumble, -1));
        }
        finally
        {
            // Both members are static, and the panel has switched rumble off by now, so they are
            // put back for the tests that follow.
            Haptics.Rumble = null;
            Haptics.RumbleEnabled = true;
        }
    }

    [Fact]
    public void FullScreenIsAskedOfTheWindowStoredAndWhatTheNextStartOpensWith()
    {
        try
        {
            using var game = new TestGame();
            game.Frames(3);
            // With nothing stored the game starts in a window, and forced wins over that without
            // changing the setting.
            Assert.False(Comfort.StartFullScreen(game.World.Settings, forced: false));
            Assert.True(Comfort.StartFullScreen(game.World.Settings, forced: true)); // --fullscreen, for this run only
            Click(game, "SettingsButton");
            Click(game, "FullScreen");
            Assert.True(Screen.FullScreen);
            Assert.Equal("ON", game.Driver.Hud!.Settings.fullScreenValue.Text);
            game.Quit();
            using var again = new TestGame(dataDir: game.DataDir);
            // The first game's choice is read back from the shared data folder; pressing the
            // button again must then turn it off and store 0.
            Assert.True(Comfort.StartFullScreen(again.World.Settings, forced: false));
            Click(again, "SettingsButton");
            Click(again, "FullScreen");
            Assert.False(Screen.FullScreen);
            Assert.Equal(0, again.World.Settings!.GetInt(SaveData.FullScreen, -1));
        }
        finally
        {
            // The flag is static and would otherwise stay on for later tests if an assertion
            // failed midway.
            Screen.FullScreen = false;
        }
    }
}
