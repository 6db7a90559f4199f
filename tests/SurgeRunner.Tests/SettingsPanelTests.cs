using Engine;

namespace SurgeRunner.Tests;

/// <summary>The settings panel: its values stored, read back on the next start, checked, and applied.</summary>
public class SettingsPanelTests
{
    private static Button Find(TestGame game, string name) => game.World.UI.FindButton(name) ?? throw new InvalidOperationException(name);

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
            Assert.Null(game.World.UI.HitTest(game.Driver.Hud.PlayButton.GetComponent<UIRect>()!.CanvasRect.Center)); // covered while open
            Click(game, "SoundLess");
            Click(game, "SoundLess");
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
        Audio.SoundVolume = Audio.MusicVolume = 1f;
        using var again = new TestGame(dataDir: game.DataDir);
        again.Frames(3);
        Assert.Equal(8, again.World.Settings!.GetInt(SaveData.SoundVolume, -1));
        Assert.Equal(0.8f, Audio.SoundVolume, 3);
        Assert.Equal(0.9f, Audio.MusicVolume, 3);
        Assert.Equal(ScreenEffectsLevel.Reduced, Comfort.Effects(again.World.Settings));
        Assert.Equal("90%", again.Driver.Hud!.Settings.musicValue.Text);
    }

    [Theory]
    [InlineData(SaveData.SoundVolume, 11, 10)]
    [InlineData(SaveData.MusicVolume, -1, 10)]
    [InlineData(SaveData.ScreenEffects, 3, 0)]
    public void AStoredValueOutOfRangeIsReplacedByItsDefaultAtStart(string key, int stored, int expected)
    {
        using var game = new TestGame(prepare: s => s.SetInt(key, stored));
        game.Frames(3);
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
        Assert.True(full.shake > 0.5f && full.flash > 0.2f);
        Assert.Equal(full.shake * share, seen.shake, 2);
        Assert.Equal(full.flash * share, seen.flash, 3);
    }

    /// <summary>The camera's largest roll in a hit's shake, and the red alert's brightest moment in its flash.</summary>
    private static (float shake, float flash) Peaks(ScreenEffectsLevel level)
    {
        using var game = new TestGame(prepare: s => s.SetInt(SaveData.ScreenEffects, (int)level));
        game.Frames(3);
        GameManager gm = game.Game;
        gm.CameraShake(4f, 0.2f, 10);
        PlayerController.DamageFlash();
        float shake = 0f, flash = 0f;
        for (int i = 0; i < 30; i++)
        {
            game.Frames(1);
            shake = MathF.Max(shake, MathF.Abs(MathX.WrapAngle(gm.mainCam.Transform.LocalEulerAngles.Z)));
            flash = MathF.Max(flash, gm.damageAlert.Alpha);
        }
        return (shake, flash);
    }
}
