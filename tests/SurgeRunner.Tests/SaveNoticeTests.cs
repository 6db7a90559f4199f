using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The disk stops taking saves in the middle of play, and comes back.</summary>
public sealed class SaveNoticeTests
{
    [Fact]
    public void AFailedSaveIsShownKeptInMemoryRetriedAndTheNoticeGoesOnceItIsWritten()
    {
        using var game = new TestGame();
        game.Frames(5);
        SaveNotice notice = game.Driver.SaveNotice!;
        Assert.False(notice.Showing);
        SettingsStore store = game.World.Settings!;

        // The data folder is taken away under the running game.
        Directory.Delete(game.DataDir, recursive: true);
        SaveData.WriteInt(store, SaveData.AttackPower, 7);
        store.Flush();
        game.Frames(1);

        Assert.True(notice.Showing);
        string why = Assert.Single(game.World.Log.Lines, l => l.Contains("could not be saved"));
        Assert.Contains("its folder does not exist", why);
        Assert.Equal(7, SaveData.ReadInt(store, SaveData.AttackPower));

        // Back: the next retry writes what the game holds, though nothing changed meanwhile.
        Directory.CreateDirectory(game.DataDir);
        game.Frames((int)(SaveNotice.RetrySeconds * 60f) + 2);
        store.Flush();
        game.Frames(1);

        Assert.False(notice.Showing);
        Assert.Equal(7, SaveData.ReadInt(new SettingsStore(game.DataDir), SaveData.AttackPower));
        Assert.Contains(game.World.Log.Lines, l => l.Contains("saved to") && l.Contains("again"));
    }
}
