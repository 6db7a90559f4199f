/*
 * Pins down how the start screen groups levels into blocks, which rings and links are coloured,
 * and how the row leaves when play begins. The block arithmetic is tested directly on
 * GetFirstLevelNumber. The other tests run the real scene through TestGame and read the tracker's
 * state after a few frames.
 */
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The start screen's row of level rings.</summary>
public class TrackerTests
{
    /// <summary>
    /// Blocks are counted from 1, and the last level of a block still belongs to it: with a range
    /// of 5, level 5 gives 1 and level 6 gives 6. With a range of 3 the blocks start at 1, 4 and 7,
    /// so level 9 gives 7.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1)]
    [InlineData(4, 5, 1)]
    [InlineData(5, 5, 1)]
    [InlineData(6, 5, 6)]
    [InlineData(10, 5, 6)]
    [InlineData(11, 5, 11)]
    [InlineData(12, 5, 11)]
    [InlineData(7, 1, 7)]
    [InlineData(7, 3, 7)]
    [InlineData(9, 3, 7)]
    public void TheBlockStartsAtItsFirstLevel(int level, int range, int first) =>
        Assert.Equal(first, LevelTracker.GetFirstLevelNumber(level, range));

    /// <summary>The rings of the block; "reached" and "passed" list the numbers whose background and link are coloured.</summary>
    [Theory]
    [InlineData(1, "1 2 3 4 5", "1", "")]
    [InlineData(5, "1 2 3 4 5", "1 2 3 4 5", "1 2 3 4")]
    [InlineData(6, "6 7 8 9 10", "6", "")]
    [InlineData(12, "11 12 13 14 15", "11 12", "11")]
    public void TheRingsShowTheBlockOfTheCurrentLevel(int level, string numbers, string reached, string passed)
    {
        // The stored index counts from 0, so level 12 is saved as 11, and it must be in place
        // before the scene loads.
        using var game = new TestGame(prepare: s => s.SetInt("LevelIndex", level - 1));
        game.Frames(2);
        LevelTracker tracker = game.Game.levelTracker;
        Assert.Equal(5, tracker.levelTrackerInfo.Length);
        string[] reachedSet = reached.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Without RemoveEmptyEntries an empty list would split into one empty string instead of
        // none.
        string[] passedSet = passed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(numbers, string.Join(" ", tracker.levelTrackerInfo.Select(r => r.levelNumberText.Text)));
        foreach (LevelTrackerInfo ring in tracker.levelTrackerInfo)
        {
            string n = ring.levelNumberText.Text;
            Assert.Equal(reachedSet.Contains(n), ring.bg.Color == tracker.completedLevelColor);
            // A ring may have no connector, and is then skipped. A link is coloured only once its
            // level is behind the player: at level 12 that is 11, while ring 12 itself is coloured
            // as reached.
            if (ring.connector is { } link) Assert.Equal(passedSet.Contains(n), link.Color == tracker.completedLevelColor);
            Assert.Equal(n == level.ToString(), ring.ring.ActiveSelf);
        }
    }

    [Fact]
    public void PlayFadesTheTrackerOutAndSwitchesItOff()
    {
        using var game = new TestGame();
        game.Frames(3);
        LevelTracker tracker = game.Game.levelTracker;
        game.Click("play");
        game.Frames(4);
        // Click runs two frames itself, so this is six frames, a tenth of a second, after the
        // press: the fade must be under way but not finished. Ten frames later it must be over and
        // the object off.
        Assert.InRange(tracker.canvasGroup.Alpha, 0.3f, 0.9f);
        Assert.True(tracker.GameObject.ActiveSelf);
        game.Frames(10);
        Assert.Equal(0f, tracker.canvasGroup.Alpha);
        Assert.False(tracker.GameObject.ActiveSelf);
    }
}
