/*
 * Pins how InputState turns pointer, keys, gamepad buttons and stick into a single finger with
 * down, up and position. The first two tests drive an InputState by hand, the first of them frame
 * by frame through the Frame helper. The last lets a parsed script feed a World and gathers what
 * the finger did in each frame. A press owns the finger until it is released, and other presses
 * made meanwhile cannot move it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.FingerTests;

/// <summary>The one finger the game reads, made from the pointer, the keys or the gamepad.</summary>
public class FingerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Describes the whole input state of one frame: whatever the caller leaves out is set to
    /// released or centred, so a key stays held only if it is named again. BeginFrame must come
    /// before the new states and UpdateFinger after them, as it works from what was set.
    /// </summary>
    private static void Frame(InputState s, bool pointer = false, Vector2? at = null, Key? key = null, GamepadButton? pad = null, float stick = 0f)
    {
        s.BeginFrame();
        s.SetPointerPosition(at ?? new Vector2(540f, 960f));
        s.SetPointerPressed(pointer);
        foreach (Key k in Enum.GetValues<Key>()) s.SetKeyPressed(k, k == key);
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>()) s.SetButtonPressed(b, b == pad);
        s.SetGamepadStick(new Vector2(stick, 0f));
        s.UpdateFinger(Dt);
    }

    [Fact]
    public void WhoeverPressedFirstKeepsTheFingerSoItNeverJumps()
    {
        var s = new InputState();
        Frame(s, key: Key.Right);
        Assert.True(s.FingerDown);
        Vector2 start = s.FingerPosition;
        // The mouse goes down far away while the arrow is held: the arrow still steers.
        Frame(s, pointer: true, at: new Vector2(10f, 10f), key: Key.Right);
        Assert.False(s.FingerDown || s.FingerUp);
        Assert.Equal(start.X + InputState.FingerSpeed * Dt, s.FingerPosition.X, 3);
        Frame(s, pointer: true, at: new Vector2(10f, 10f));
        Assert.True(s.FingerUp);
        // The arrow let go in the frame before, so the pointer, held all along, gets the finger
        // now, ahead of the key pressed in this same frame.
        Frame(s, pointer: true, at: new Vector2(10f, 10f), key: Key.Left);
        Assert.True(s.FingerDown);
        Assert.Equal(new Vector2(10f, 10f), s.FingerPosition);
        Frame(s, pointer: true, at: new Vector2(30f, 10f), key: Key.Left);
        Assert.Equal(new Vector2(30f, 10f), s.FingerPosition); // the pointer's now, not the key's
        // Left was the latest fresh press; moving a pointer that was already down does not change
        // the device.
        Assert.Equal(InputDevice.Keyboard, s.LastDevice);
        Frame(s, pad: GamepadButton.South);
        Assert.Equal(InputDevice.Gamepad, s.LastDevice);
        Frame(s, pointer: true);
        Assert.Equal(InputDevice.Pointer, s.LastDevice);
    }

    [Fact]
    public void TheStickIsClampedAndANumberThatIsNotOneCountsAsCentred()
    {
        var s = new InputState();
        s.SetGamepadStick(new Vector2(float.NaN, 7f));
        Assert.Equal(new Vector2(0f, 1f), s.GamepadStick);
        Assert.Equal(0f, s.SteerAxis());
        // -3 is clamped to -1, and D adds 1, which leaves 0.
        s.SetGamepadStick(new Vector2(-3f, 0f));
        s.SetKeyPressed(Key.D, true); // against each other they cancel
        Assert.Equal(0f, s.SteerAxis());
    }

    [Fact]
    public void AScriptPressesTheSouthButtonAndLeavesTheStickWhereItPutIt()
    {
        Assert.True(ScriptedInput.TryParse("""
            [{"frame": 1, "gamepad": "south"},
             {"frame": 4, "gamepad": "stick", "x": -1, "y": 0.5},
             {"frame": 8, "gamepad": "stick", "x": 0, "y": 0}]
            """, ScriptVocabulary.None, out ScriptedInput? script, out string error), error);
        var w = new World { InputSource = script };
        var downs = new List<int>();
        var ups = new List<int>();
        var xs = new List<float>();
        for (int f = 0; f < 10; f++)
        {
            w.RunFrame(Dt);
            if (w.Input.FingerDown) downs.Add(f);
            if (w.Input.FingerUp) ups.Add(f);
            xs.Add(w.Input.FingerPosition.X);
        }
        Assert.Equal([1, 4], downs);
        // The button is down for one frame, 1 to 2, while the stick holds the finger from 4 until
        // it is centred at 8.
        Assert.Equal([2, 8], ups);
        Assert.True(xs[8] < xs[4]);
        Assert.Equal(-InputState.FingerSpeed * Dt, xs[5] - xs[4], 3);
        Assert.True(script!.Finished);
    }
}
