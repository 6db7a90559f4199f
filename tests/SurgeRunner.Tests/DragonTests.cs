/*
 * Summons the dragon and follows the run to its end, which is a loss. Running starts a game, wraps
 * its input source in WithSpace and presses play; PressSpace then gives one key press through that
 * wrapper. The tests check what changes at the moment of the summon, then step frames until the
 * driver reports "lost". The last test reaches the same ending through a trigger placed on the
 * road instead of the key.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The dragon summon: the Space key in the test level, and the "Respawn" trigger on the road.</summary>
public class DragonTests
{
    /// <summary>The test game's finger, plus a Space key the test holds or lets go.</summary>
    private sealed class WithSpace(IInputSource finger) : IInputSource
    {
        public bool Space;

        public void Sample(InputState state, FrameClock clock)
        {
            // The finger fills the state first and the key is added on top, so taps such as the
            // click on play still get through.
            finger.Sample(state, clock);
            state.SetKeyPressed(Key.Space, Space);
        }
    }

    /// <summary>
    /// The caller owns the returned game and has to dispose it, as each test does with its using
    /// line.
    /// </summary>
    private static (TestGame game, WithSpace keys) Running(int testLevel)
    {
        var game = new TestGame(testLevel: testLevel);
        var keys = new WithSpace(game.World.InputSource!);
        game.World.InputSource = keys;
        game.Frames(5);
        game.Click("play");
        game.Frames(30);
        return (game, keys);
    }

    /// <summary>
    /// One frame down and one frame up, so a later call is a new press and not a key still held.
    /// </summary>
    private static void PressSpace(TestGame game, WithSpace keys)
    {
        keys.Space = true;
        game.Frames(1);
        keys.Space = false;
        game.Frames(1);
    }

    [Fact]
    public void SpaceInTheTestLevelEndsTheRunInTheDragonsMouthAtNormalSpeed()
    {
        (TestGame game, WithSpace keys) = Running(-111);
        using TestGame _ = game;
        PlayerController p = game.Player;
        Dragon dragon = p.dragon;
        // Held still for a frame, so where the dragon waited is where it is read.
        p.splineFollower.Follow = false;
        game.Frames(1);
        // Read while the dragon is still hidden, as the start point for the summon offset.
        Vector3 waiting = dragon.Transform.Position;
        float z = p.Transform.Position.Z;
        Assert.False(dragon.GameObject.ActiveSelf);

        PressSpace(game, keys);
        Assert.False(p.canMove);
        Assert.False(p.splineFollower.Follow);
        // Without a parent, the dragon no longer moves along with the fighter.
        Assert.Null(dragon.Transform.Parent);
        Assert.True(dragon.animator.Enabled);
        Assert.Equal(0f, Vector3.Distance(waiting + Dragon.SummonOffset, dragon.Transform.Position), 2);

        float lowest = 1f;
        for (int i = 0; i < 600 && game.Driver.Phase != "lost"; i++)
        {
            game.Frames(1);
            // A slow-down anywhere on the way would stay in the minimum, even if normal speed were
            // back at the end.
            lowest = MathF.Min(lowest, game.World.Clock.TimeScale);
        }
        Assert.Equal("lost", game.Driver.Phase);
        Assert.Equal(1f, lowest);
        // The fighter is walked 10 units along z from where he stood, then his model shrinks to
        // nothing.
        Assert.Equal(z + 10f, p.Transform.Position.Z, 2);
        Assert.Equal(Vector3.Zero, p.playerModel.LocalScale);
        Assert.False(p.powerLevelCanvas.GameObject.ActiveSelf);
        Assert.Equal(65f, game.Game.mainCam.FieldOfView, 2);
        Assert.False(game.Game.LevelOutcome);
    }

    [Fact]
    public void ASecondSummonWalksTheFighterAndMovesTheDragonOnAgain()
    {
        (TestGame game, WithSpace keys) = Running(-111);
        using TestGame _ = game;
        PlayerController p = game.Player;
        float z = p.Transform.Position.Z;
        PressSpace(game, keys);
        Vector3 first = p.dragon.Transform.Position;
        // A third of a second leaves the first walk unfinished when the second press comes.
        game.Frames(20);
        PressSpace(game, keys);
        // The offset is added to the dragon's present position, so two summons move it by twice
        // SummonOffset.
        Assert.Equal(0f, Vector3.Distance(first + Dragon.SummonOffset, p.dragon.Transform.Position), 2);
        game.Until(() => game.Driver.Phase == "lost", 600);
        // The second walk starts from where the first had got to, so the fighter ends beyond z + 10.
        Assert.True(p.Transform.Position.Z > z + 10.5f);
    }

    [Fact]
    public void SpaceOutsideTheTestLevelDoesNothing()
    {
        (TestGame game, WithSpace keys) = Running(1);
        using TestGame _ = game;
        PressSpace(game, keys);
        game.Frames(10);
        Assert.True(game.Player.canMove);
        Assert.False(game.Player.dragon.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRespawnTriggerOnTheRoadSummonsTheDragon()
    {
        (TestGame game, WithSpace _) = Running(1);
        using TestGame __ = game;
        PlayerController p = game.Player;
        var gate = new GameObject("Gate") { Tag = "Respawn" };
        // Six units ahead along the fighter's own heading and one unit up, so he runs into it
        // whatever way the road points.
        gate.Transform.SetPositionAndRotation(p.Transform.Position + p.Transform.Forward * 6f + Vector3.UnitY, p.Transform.Rotation);
        BoxCollider box = gate.AddComponent<BoxCollider>();
        // As a trigger the box reports the contact without blocking the run.
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 3f, 0.8f);
        game.Until(() => p.dragon.GameObject.ActiveSelf, 120);
        Assert.False(p.canMove);
        game.Until(() => game.Driver.Phase == "lost", 600);
    }
}
