using System.Numerics;

namespace SurgeRunner.Tests;

/// <summary>Whole runs through level 1 with a scripted finger.</summary>
public class RoadRunTests
{
    private static void At(TestGame game, int frame) => game.Frames(frame - game.World.Clock.FrameCount);

    /// <summary>Slides the fighter sideways by <paramref name="pixels"/> in one steering step (a third of a unit per 100).</summary>
    private static void Drag(TestGame game, int frame, ref float finger, float pixels)
    {
        At(game, frame);
        finger += pixels;
        game.MoveTo(new Vector2(finger, 1400f));
    }

    /// <summary>Lifts the finger (if down) and puts it down again at <paramref name="x"/> two frames later, as a player re-grips.</summary>
    private static void Press(TestGame game, int frame, ref float finger, float x)
    {
        At(game, frame - 2);
        game.Release();
        At(game, frame);
        finger = x;
        game.Press(new Vector2(finger, 1400f));
    }

    private static TestGame Running()
    {
        TestGame game = RoadScene.Start(testLevel: 1);
        At(game, 9);
        game.Click("play");
        return game;
    }

    [Fact]
    public void ARunThroughLevelOneTakesWhatItMeetsAndReachesTheFinish()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        // The same finger as the scripted run of level 1: each move is one steering step of a third of a unit per 100 pixels.
        float finger = 540f;
        Press(game, 125, ref finger, 540f);
        Drag(game, 131, ref finger, -450f); // x -1.5: five blue orbs while blue
        Drag(game, 264, ref finger, 450f); // x 0: four diamonds
        Press(game, 368, ref finger, 300f);
        Drag(game, 370, ref finger, 600f); // x 2: the red gate, five red orbs
        Press(game, 580, ref finger, 600f);
        Drag(game, 584, ref finger, 210f); // x 2.7, out of the red enemy's reach; the first wall
        Drag(game, 851, ref finger, -210f); // x 2: three diamonds, along the raised bridge's lane
        Drag(game, 1278, ref finger, 210f); // x 2.7, past the blue enemy; the blue gate
        Drag(game, 1518, ref finger, -210f); // x 2: five blue orbs
        Drag(game, 1758, ref finger, -300f); // x 1: onto the side bridge's plank; the second wall
        Drag(game, 2011, ref finger, -210f); // x 0.3: into the yellow enemy
        Press(game, 2090, ref finger, 990f);
        Drag(game, 2098, ref finger, -690f); // x -2: three diamonds
        Drag(game, 2171, ref finger, 600f); // x 0, clear of the dragon's lair: four blue orbs, four diamonds
        At(game, 2400);
        game.Release();
        // The finish line hands over to the finale, which stops the run there.
        game.Until(() => !p.canMove, 600);
        Assert.InRange(p.distanceCovered, game.Game.levelManager.spline.Length - 4f, game.Game.levelManager.spline.Length + 1f);

        // 10 + 5 x 5 (blue) + 5 x 5 (red, after the red gate) - 5 (wall) + 5 x 5 (blue again) - 5 (wall) - 5 (yellow enemy) + 4 x 5
        Assert.Equal(90f, p.powerLevel);
        Assert.Equal(19, game.Game.orbsCollected);
        Assert.Equal(14, game.Game.diamondsCollected);
        Assert.Equal(514, game.Game.diamondsOwned);
        Assert.Equal(0, p.currentColorIndex);
        Assert.Equal(1, RoadScene.Ragdolls(game).Count(r => r.isEnemyOnRoad));
        Assert.NotEqual(false, game.Game.LevelOutcome);
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void SteeringIntoAnObstacleLosesTheLevelASecondLater()
    {
        using TestGame game = Running();
        PlayerController p = game.Player;
        // The spinner 125 units in stands 2.3 to the left.
        At(game, 780);
        game.Press(new Vector2(800f, 1400f));
        At(game, 785);
        game.MoveTo(new Vector2(110f, 1400f));
        game.Until(() => !p.canMove, 200);
        float hitAt = game.World.Clock.Time;
        Assert.InRange(p.distanceCovered, 120f, 126f);
        Assert.Contains(RoadScene.Ragdolls(game), r => r.isPlayerRagdoll);
        game.Until(() => game.Driver.Phase == "lost", 120);
        Assert.InRange(game.World.Clock.Time - hitAt, 0.95f, 1.05f);
    }
}
