/*
 * Checks when time-scale changes take effect and how camera moves and zooms replace one another.
 * Each test starts a TestGame, lets two frames pass, gives its commands and then steps a counted
 * number of frames at 60 per second. The frame counts are chosen to fall just before or after a
 * duration ends, so changing a duration means recounting them.
 */
using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The time-scale utility and the camera commands.</summary>
public class CameraAndTimeTests
{
    [Fact]
    public void APendingTimeScaleChangeIsDroppedByANewOne()
    {
        using var game = new TestGame();
        game.Frames(2);
        Utils.ChangeTimeScale(0.3f, 0.1f);
        Utils.ChangeTimeScale(1f, 0f);
        // 20 frames are 0.33 s, well past the 0.1 s after which the dropped change would have set
        // 0.3.
        game.Frames(20);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        // The fixed step is 0.02 s times the time scale, so it returns to 0.02 at scale 1 and is
        // 0.01 at 0.5.
        Assert.Equal(0.02f, game.World.Clock.FixedDeltaTime, 5);
    }

    [Fact]
    public void ATimeScaleChangeAppliesInOneStepAfterItsDuration()
    {
        using var game = new TestGame();
        game.Frames(2);
        Utils.ChangeTimeScale(0.5f, 0.1f);
        // Five frames are 0.083 s, short of the 0.1 s; two more make 0.117 s and the change lands,
        // with no value in between.
        game.Frames(5);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.Frames(2);
        Assert.Equal(0.5f, game.World.Clock.TimeScale);
        Assert.Equal(0.01f, game.World.Clock.FixedDeltaTime, 5);
        // The wait runs in scaled time. At scale 0.5 it takes 0.2 s of real time, so 10 frames are
        // too few and 13, 0.108 s of game time, are enough.
        Utils.ChangeTimeScale(1f, 0.1f);
        game.Frames(10); // 0.083 s of game time
        Assert.Equal(0.5f, game.World.Clock.TimeScale);
        game.Frames(3);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void AZeroDurationChangeWaitsForTheNextTweenUpdate()
    {
        using var game = new TestGame();
        game.Frames(2);
        Utils.ChangeTimeScale(0.2f, 0f);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.Frames(1);
        Assert.Equal(0.2f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void FaceTowardsCameraCountersTheRootsAngles()
    {
        using var game = new TestGame();
        var root = new GameObject("Root");
        root.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        FaceTowardsCamera face = new GameObject("Label").AddComponent<FaceTowardsCamera>();
        face.root = root.Transform;
        game.Frames(2);
        // The angles are negated and x and z trade places: the root's 30 about z becomes −30 about
        // x.
        Assert.True(MathX.Angle(MathX.Euler(-30f, -20f, -10f), face.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void ASecondCameraMoveStartsWhereTheFirstStopped()
    {
        using var game = new TestGame();
        game.Frames(2);
        Transform cam = game.Game.mainCam.Transform;
        var a = new GameObject("MarkerA");
        a.Transform.Position = cam.Position + new Vector3(10f, 0f, 0f);
        var b = new GameObject("MarkerB");
        b.Transform.Position = cam.Position + new Vector3(0f, 10f, 0f);
        Vector3 start = cam.Position;
        game.Game.TransitionCamera(a.Transform, 1f, false, false);
        game.Frames(30);
        Vector3 half = cam.Position;
        // Halfway through a 10 unit move the camera should be near 5; the wide range leaves room
        // for easing.
        Assert.InRange(half.X - start.X, 3f, 7f);
        game.Game.TransitionCamera(b.Transform, 1f, false, false);
        game.Frames(1);
        // One frame later the camera is still close to where it was, so the new move neither jumps
        // nor restarts from the first start point.
        Assert.True(Vector3.Distance(cam.Position, half) < 1f);
        game.Frames(70);
        Assert.True(Vector3.Distance(cam.Position, b.Transform.Position) < 0.01f);
    }

    [Fact]
    public void AZoomDoesNotStopAMoveAndASecondZoomReplacesTheFirst()
    {
        using var game = new TestGame();
        game.Frames(2);
        Camera cam = game.Game.mainCam;
        var a = new GameObject("Marker");
        a.Transform.Position = cam.Transform.Position + new Vector3(0f, 0f, 10f);
        game.Game.TransitionCamera(a.Transform, 0.5f, false, false);
        game.Game.ChangeFOV(30f, 0.5f);
        game.Frames(10);
        game.Game.ChangeFOV(90f, 0.2f);
        // The second zoom ends at frame 22 and the first would have ended at frame 30. Had the
        // first lived on, it would have pulled the view back to 30 by now, frame 50. The move, 30
        // frames long, is also over.
        game.Frames(40);
        Assert.Equal(90f, cam.FieldOfView, 3);
        Assert.True(Vector3.Distance(cam.Transform.Position, a.Transform.Position) < 0.01f);
    }
}
