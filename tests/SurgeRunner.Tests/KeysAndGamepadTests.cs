/*
 * Checks that keys, d-pad and stick act on the game just as a finger does. The steering test plays
 * two games one after the other, a drag at a set speed and the input under test, and compares the
 * fighter's place and tilt frame by frame. Both recordings must therefore have the same length and
 * start from the same state, which Running provides. The duel tests count taps and look at where a
 * swipe takes the fighter.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The keyboard and the gamepad play through the same finger as a drag: steering, taps and duel swipes.</summary>
public class KeysAndGamepadTests
{
    /// <summary>
    /// Shared by both recordings; with the 10 frames after release each has 50 entries.
    /// </summary>
    private const int HeldFrames = 40;

    private static TestGame Running()
    {
        var game = new TestGame();
        game.Frames(5);
        game.Click("play");
        return game;
    }

    /// <summary>The fighter's sideways place and tilt on each frame of a hold, then a while after letting go.</summary>
    private static List<(float x, float yaw)> Trace(TestGame game, Action hold, Action release, int frames = HeldFrames)
    {
        PlayerController p = game.Player;
        var trace = new List<(float, float)>();
        hold();
        for (int i = 0; i < frames; i++)
        {
            game.Frames(1);
            trace.Add((p.playerModel.LocalPosition.X, MathX.WrapAngle(p.rotateObject.LocalEulerAngles.Y)));
        }
        release();
        // Recording goes on after the release, so the way the fighter settles is compared as well.
        for (int i = 0; i < 10; i++)
        {
            game.Frames(1);
            trace.Add((p.playerModel.LocalPosition.X, MathX.WrapAngle(p.rotateObject.LocalEulerAngles.Y)));
        }
        return trace;
    }

    /// <summary>The drag a steer of <paramref name="axis"/> stands for: a finger moving at that share of the finger speed.</summary>
    private static List<(float x, float yaw)> DragTrace(float axis, int frames = HeldFrames)
    {
        using TestGame game = Running();
        var at = new Vector2(540f, 1400f);
        int frame = 0;
        PlayerController p = game.Player;
        var trace = new List<(float, float)>();
        game.Press(at);
        for (frame = 0; frame < frames; frame++)
        {
            game.Frames(1);
            trace.Add((p.playerModel.LocalPosition.X, MathX.WrapAngle(p.rotateObject.LocalEulerAngles.Y)));
            // A full axis moves the finger by FingerSpeed / 60 per frame, and 0.5 by half of that.
            // The step comes after the frame is recorded, so the first entry shows a finger that
            // has landed but not yet moved.
            at += new Vector2(axis * InputState.FingerSpeed / 60f, 0f);
            game.MoveTo(at);
        }
        game.Release();
        for (int i = 0; i < 10; i++)
        {
            game.Frames(1);
            trace.Add((p.playerModel.LocalPosition.X, MathX.WrapAngle(p.rotateObject.LocalEulerAngles.Y)));
        }
        return trace;
    }

    /// <summary>
    /// Keys and d-pad are either off or full, so their axis is 1 or -1; the stick is also tried
    /// part way, where the speed must shrink in proportion.
    /// </summary>
    public static TheoryData<string, float> Steers => new()
    {
        { "right", 1f }, { "left", -1f }, { "d", 1f }, { "a", -1f }, { "dpad-right", 1f }, { "dpad-left", -1f },
        { "stick", 1f }, { "stick", -0.5f }, { "stick", 0.6f },
    };

    [Theory]
    [MemberData(nameof(Steers))]
    public void EverySteerGivesTheFighterTheSamePlacesAsTheEquivalentDrag(string input, float axis)
    {
        // The drag's game is disposed inside DragTrace, before the second one is created.
        List<(float x, float yaw)> drag = DragTrace(axis);
        using TestGame game = Running();
        Action hold, release;
        switch (input)
        {
            case "stick":
                hold = () => game.Stick(axis);
                release = () => game.Stick(0f);
                break;
            case "dpad-right" or "dpad-left":
                GamepadButton b = axis > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft;
                hold = () => game.HoldButton(b);
                release = () => game.HoldButton(b, false);
                break;
            default:
                // The name is matched without regard to case, so "d" becomes Key.D and "left"
                // Key.Left.
                Key k = Enum.Parse<Key>(input, ignoreCase: true);
                hold = () => game.HoldKey(k);
                release = () => game.HoldKey(k, false);
                break;
        }
        List<(float x, float yaw)> steer = Trace(game, hold, release);
        Assert.Equal(drag.Count, steer.Count);
        for (int i = 0; i < drag.Count; i++)
        {
            Assert.Equal(drag[i].x, steer[i].x, 3);
            Assert.Equal(drag[i].yaw, steer[i].yaw, 2);
        }
        // Two fighters that never moved would also match, so the last held frame must show a move,
        // and to the right side.
        Assert.NotEqual(0f, steer[HeldFrames - 1].x);
        Assert.Equal(MathF.Sign(axis), MathF.Sign(steer[HeldFrames - 1].x));
    }

    [Fact]
    public void AStickInsideItsDeadZoneDoesNotSteer()
    {
        using TestGame game = Running();
        // The first value stays at nine tenths of the dead zone; the large second value must not
        // make it count as steering.
        List<(float x, float yaw)> steer = Trace(game, () => game.Stick(InputState.StickDeadZone * 0.9f, 0.9f), () => game.Stick(0f));
        Assert.All(steer, s => Assert.Equal(0f, s.x));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("enter")]
    [InlineData("south")]
    public void EachPressOfTheTapInputsIsOneTapOfTheDuel(string input)
    {
        using var duel = new DuelFixture().Arrived();
        PlayerController p = duel.Player;
        duel.Until(() => p.isTapPhase);
        // Taps are measured from here, so the count need not start at zero.
        int before = p.tapCount;
        for (int i = 0; i < 3; i++)
        {
            if (input == "south") duel.Game.HoldButton(GamepadButton.South);
            else duel.Game.HoldKey(input == "space" ? Key.Space : Key.Enter);
            duel.Frames(2); // held: still one tap
            if (input == "south") duel.Game.HoldButton(GamepadButton.South, false);
            else duel.Game.HoldKey(input == "space" ? Key.Space : Key.Enter, false);
            // A frame with the input up is needed, or the next press would run on from this one.
            duel.Frames(1);
        }
        // Six frames were spent pressed, but three presses make three taps.
        Assert.Equal(before + 3, p.tapCount);
    }

    /// <summary>
    /// The fighter starts at station 0: a left swipe leads to 3, a right one to 1.
    /// </summary>
    [Theory]
    [InlineData("left", 3)]
    [InlineData("right", 1)]
    [InlineData("stick-left", 3)]
    [InlineData("space", 0)] // a tap is no swipe
    public void AQuickPressOfAnArrowOrAFlickOfTheStickSwipesInTheDuel(string input, int station)
    {
        using var duel = new DuelFixture().Arrived();
        PlayerController p = duel.Player;
        duel.Until(() => p.isSwipePhase);
        Action<bool> press = input switch
        {
            "left" => held => duel.Game.HoldKey(Key.Left, held),
            "right" => held => duel.Game.HoldKey(Key.Right, held),
            "stick-left" => held => duel.Game.Stick(held ? -1f : 0f),
            _ => held => duel.Game.HoldKey(Key.Space, held),
        };
        press(true);
        duel.Frames(1); // one frame down: the shortest press a keyboard gives
        press(false);
        duel.Frames(1);
        Assert.Equal(station, p.playerPositionIndex);
        // An accepted swipe ends the swipe phase; after Space the duel is still waiting for one.
        Assert.Equal(station == 0, p.isSwipePhase);
    }
}
