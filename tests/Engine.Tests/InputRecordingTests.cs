/*
 * Checks that recorded input plays back exactly and that scripts are parsed strictly. The main
 * test runs a table of frames through an InputRecorder into one World, turns the recording into
 * JSON, parses that into a ScriptedInput and runs a second World from it, then compares what both
 * worlds saw. The other tests cover frame-time and screen entries, error messages, the recording
 * header and the words a game allows for phases and controls. Screen is static state, so the test
 * that resizes it puts the old size back.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.InputRecordingTests;

public class InputRecordingTests
{
    /// <summary>One frame as a source reports it and as the world then sees it.</summary>
    private sealed record Frame(bool Held, Vector2 At, Key[] Keys, float Dt, (int w, int h) Screen, GamepadButton[]? Pads = null,
        Vector2 Stick = default);

    /// <summary>Reports a fixed table of frames, as the window's devices would.</summary>
    private sealed class TableSource(IReadOnlyList<Frame> frames) : IInputSource
    {
        /// <summary>
        /// Picks the row by the world's frame count, so a world may run no more frames than the
        /// table has rows. Every key and button is set each time, which releases those the row does
        /// not list.
        /// </summary>
        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            Frame f = frames[clock.FrameCount];
            state.SetPointerPosition(f.At);
            state.SetPointerPressed(f.Held);
            foreach (Key k in Enum.GetValues<Key>()) state.SetKeyPressed(k, f.Keys.Contains(k));
            foreach (GamepadButton b in Enum.GetValues<GamepadButton>()) state.SetButtonPressed(b, f.Pads?.Contains(b) == true);
            state.SetGamepadStick(f.Stick);
        }
    }

    /// <summary>
    /// Records compare by value, so two lists of these can be compared directly. Keys and pads are
    /// kept as text because arrays inside a record would compare by reference.
    /// </summary>
    private readonly record struct Seen(bool Down, bool Held, bool Up, Vector2 At, string Keys, float Dt, int W, int H, string Pads,
        Vector2 Stick, bool FingerDown, bool FingerUp, Vector2 Finger);

    /// <summary>
    /// Call it after RunFrame, while the frame's down and up flags still stand. Each key gives its
    /// name and letters for held, down and up: a key pressed in this frame reads "Space:hd", one
    /// just released "Space:u", an idle one "Space:".
    /// </summary>
    private static Seen Observe(World w)
    {
        InputState s = w.Input;
        string keys = string.Join(",", Enum.GetValues<Key>().Select(k =>
            $"{k}:{(s.GetKey(k) ? "h" : "")}{(s.GetKeyDown(k) ? "d" : "")}{(s.GetKeyUp(k) ? "u" : "")}"));
        string pads = string.Join(",", Enum.GetValues<GamepadButton>().Select(b =>
            $"{b}:{(s.GetButton(b) ? "h" : "")}{(s.GetButtonDown(b) ? "d" : "")}{(s.GetButtonUp(b) ? "u" : "")}"));
        return new Seen(s.PointerDown, s.PointerHeld, s.PointerUp, s.PointerPosition, keys, w.Clock.UnscaledDeltaTime, Screen.Width, Screen.Height,
            pads, s.GamepadStick, s.FingerDown, s.FingerUp, s.FingerPosition);
    }

    private static readonly Vector2 Centre = new(540f, 960f);

    // Every kind of change, several of them in one frame, idle frames between, a frame time and
    // window size that vary; positions that are not round numbers.
    private static readonly Frame[] Table =
    [
        new(false, Centre, [], 1f / 60f, (540, 960)),
        new(false, new(100.25f, 200.5f), [], 1f / 60f, (540, 960)), // the mouse moves over the window
        new(true, new(100.25f, 200.5f), [Key.Space], 0.02f, (540, 960)), // down and a key at once
        new(true, new(333.33334f, 401.7f), [Key.Left], 0.033333335f, (300, 1900)), // a drag, one key for another, resized
        new(false, new(310f, 410f), [Key.Left], 0.0101f, (300, 1900)), // up somewhere else
        new(false, new(310f, 410f), [Key.Left], 0.0101f, (300, 1900)), // nothing changes
        new(true, new(310f, 410f), [], 0.0101f, (300, 1900)),
        new(false, new(310f, 410f), [Key.Up, Key.M], 1f / 3f, (1, 1)),
        new(false, new(310f, 410f), [], 1f / 60f, (1, 1)),
        new(false, new(310f, 410f), [], 1f / 60f, (1, 1), [GamepadButton.South, GamepadButton.DpadLeft]), // a gamepad steers and taps
        new(false, new(310f, 410f), [], 1f / 60f, (1, 1), [GamepadButton.DpadLeft], new(-0.3f, 0.70000005f)),
        new(false, new(310f, 410f), [], 1f / 60f, (1, 1), [], new(0.1f, 0f)),
        new(false, new(310f, 410f), [], 1f / 60f, (1, 1)),
    ];

    [Fact]
    public void ARecordingReplaysFrameForFrameWhatTheWorldSaw()
    {
        (int w, int h) before = (Screen.Width, Screen.Height);
        // The size is shared by the whole process, so it has to be restored even when an assertion
        // fails.
        try
        {
            var recorder = new InputRecorder(new TableSource(Table));
            var recorded = new World { InputSource = recorder };
            var expected = new List<Seen>();
            foreach (Frame f in Table)
            {
                (Screen.Width, Screen.Height) = f.Screen;
                // The row's size is already in place here, so the recorder and the world meet the
                // new size and the new frame time in the same frame.
                recorded.RunFrame(f.Dt);
                expected.Add(Observe(recorded));
            }
            // The header's frame count is given by the caller; the events come from what the
            // recorder sampled in the loop above.
            string json = recorder.ToJson(new ScriptRecording(Table.Length, false, "--seed 0", new Dictionary<string, object>()));

            Assert.True(ScriptedInput.TryParse(json, ScriptVocabulary.None, out ScriptedInput? script, out string error), error);
            Assert.Equal(Table.Length, script!.Recording!.Frames);
            (Screen.Width, Screen.Height) = (540, 960);
            var replayed = new World { InputSource = script };
            var seen = new List<Seen>();
            // Size and time are asked for before each frame runs, in the same order as when
            // recording. Both calls must succeed even for frames where nothing changed, since an
            // entry holds until the next one.
            for (int i = 0; i < Table.Length; i++)
            {
                Assert.True(script.TryGetScreenSize(i, out int sw, out int sh));
                (Screen.Width, Screen.Height) = (sw, sh);
                Assert.True(script.TryGetFrameTime(i, out float dt));
                replayed.RunFrame(dt);
                seen.Add(Observe(replayed));
            }

            // Compares every field of every frame, floats included, without a tolerance, so
            // numbers such as 333.33334 must survive the trip through JSON bit for bit.
            Assert.Equal(expected, seen);
            // Only changes are written: the idle frame has no line of its own.
            Assert.DoesNotContain("\"frame\": 5,", json);
        }
        finally
        {
            (Screen.Width, Screen.Height) = before;
        }
    }

    [Fact]
    public void AFrameTimeHoldsFromItsFrameUntilTheNextAndStandsOutsideTheEventOrder()
    {
        Assert.True(ScriptedInput.TryParse("""
            [
              {"frame": 2, "tap": true},
              {"frame": 10, "dt": 0.05},
              {"frame": 2, "key": "space"},
              {"frame": 20, "dt": 0.01, "screen": [100, 3000]}
            ]
            """, ScriptVocabulary.None, out ScriptedInput? script, out string error), error);

        // Before the first entry of its kind there is no value to give: frame times start at 10
        // and sizes only at 20.
        Assert.False(script!.TryGetFrameTime(9, out _));
        Assert.False(script.TryGetScreenSize(19, out _, out _));
        // Frames 10 and 19 fall under the entry at 10, frames 20 and 5000 under the one at 20. A
        // missing time would show up as null and fail the comparison.
        Assert.Equal(new float?[] { 0.05f, 0.05f, 0.01f, 0.01f }, new[] { 10, 19, 20, 5000 }.Select(f => script.TryGetFrameTime(f, out float dt) ? dt : (float?)null));
        Assert.True(script.TryGetScreenSize(20, out int w, out int h));
        Assert.Equal((100, 3000), (w, h));
        // The frame-time entry between the two events does not delay the key after the tap.
        Assert.Equal(2, script.Events.Count);
        var world = new World { InputSource = script };
        // Runs frames 0 to 4. The tap and the key both name frame 2, but events go one after
        // another, so the key goes down only in frame 4, after the tap.
        for (int i = 0; i < 5; i++) world.RunFrame(1f / 60f);
        Assert.True(world.Input.GetKeyDown(Key.Space));
        Assert.Null(script.Recording);
    }

    /// <summary>
    /// Events are counted from 1 in the messages, and the count includes entries that are not
    /// input, such as frame times and the recording header.
    /// </summary>
    [Theory]
    [InlineData("""[{"together": true, "key": "space", "action": "down"}]""", "event 1: \"together\" needs an event before it")]
    [InlineData("""[{"frame": 1, "key": "up", "action": "down"}, {"together": true, "frame": 1, "key": "space", "action": "down"}]""",
        "event 2: a \"together\" event starts with the event before it")]
    [InlineData("""[{"frame": 1, "tap": true}, {"together": true, "key": "space", "action": "down"}]""", "event 2: \"together\" joins only")]
    [InlineData("""[{"frame": 1, "pointer": "up"}, {"together": true, "key": "space"}]""", "event 2: \"together\" joins only")]
    [InlineData("""[{"frame": 1, "pointer": "up"}, {"together": 1, "pointer": "up"}]""", "event 2: \"together\" must be true")]
    [InlineData("""[{"frame": 1, "dt": 0}, {"frame": 1, "dt": 0.5}]""", "event 2: frame-time entries must come in rising frame order")]
    [InlineData("""[{"frame": 1, "dt": 2}]""", "event 1: \"dt\" must be a number of seconds from 0 to 1")]
    [InlineData("""[{"frame": 1, "dt": 0.1, "tap": true}]""", "event 1: \"dt\" and \"screen\" go on an entry of their own")]
    [InlineData("""[{"dt": 0.1}]""", "event 1: a frame-time entry needs \"frame\"")]
    [InlineData("""[{"frame": 1, "screen": [540]}]""", "event 1: \"screen\" must be [width, height]")]
    [InlineData("""[{"frame": 1, "screen": [0, 0]}]""", "event 1: \"screen\" must be at least 64 x 64 pixels, not [0, 0]")]
    [InlineData("""[{"frame": 1, "tap": true}, {"recording": {"frames": 3}}]""", "event 2: \"recording\" describes the whole script and must be its first entry")]
    [InlineData("""[{"recording": {"frames": 3, "speed": 2}}]""", "event 1: unknown field \"recording.speed\"")]
    [InlineData("""[{"recording": {"window": "yes"}}]""", "event 1: \"recording.window\" must be true or false")]
    [InlineData("""[{"recording": {"settings": {"ints": {"idfa": "1"}}}}]""", "event 1: \"recording.settings.ints.idfa\" is not a valid value")]
    [InlineData("""[{"recording": {}, "frame": 1}]""", "event 1: \"recording\" stands on an entry of its own")]
    [InlineData("""[{"frame": 1, "gamepad": "north"}]""", "event 1: \"gamepad\" must be \"stick\" or one of \"south\", \"east\"")]
    [InlineData("""[{"frame": 1, "gamepad": "stick", "x": 1.5, "y": 0}]""", "event 1: \"x\" of the stick must be a number from -1 to 1")]
    [InlineData("""[{"frame": 1, "gamepad": "stick"}]""", "event 1: \"gamepad\": \"stick\" needs \"x\" and \"y\"")]
    [InlineData("""[{"frame": 1, "gamepad": "south", "x": 1, "y": 0}]""", "event 1: \"x\" and \"y\" belong to")]
    [InlineData("""[{"frame": 1, "gamepad": "south", "action": "hold"}]""", "event 1: \"action\" must be \"down\" or \"up\"")]
    public void BadRecordingEntriesNameTheEventAndField(string json, string message)
    {
        // Only the start of the message is compared, so a row may give just the part that names
        // the event and the field.
        Assert.False(ScriptedInput.TryParse(json, ScriptVocabulary.None, out _, out string error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void TheHeaderKeepsTheRunAndTheStartingSettingsByKind()
    {
        // One value of each kind the header must tell apart: a whole number, a fraction, a float
        // without a fraction and a text.
        var settings = new Dictionary<string, object> { ["idfa"] = 1, ["volume"] = 0.5f, ["whole"] = 2f, ["name"] = "Ada" };
        // Without a source and without running a frame, the recorder still writes a header that
        // parses.
        var recorder = new InputRecorder(null);
        string json = recorder.ToJson(new ScriptRecording(42, true, "--seed 7 --test-level 3", settings));

        Assert.True(ScriptedInput.TryParse(json, ScriptVocabulary.None, out ScriptedInput? script, out string error), error);
        ScriptRecording r = script!.Recording!;
        Assert.Equal((42, true, "--seed 7 --test-level 3"), (r.Frames, r.Window, r.Options));
        // A float that happens to be whole stays a float, as the store holds it.
        Assert.Equal(settings.OrderBy(p => p.Key), r.Settings.OrderBy(p => p.Key));
        // A boxed 2 and a boxed 2f are not equal, so reading the value back as an int would change
        // the setting.
        Assert.IsType<float>(r.Settings["whole"]);
    }

    [Fact]
    public void PhasesAndControlsAreTheGamesOwnWords()
    {
        const string json = """[{"phase": "intro", "click": "go"}]""";
        // Phases come first, then controls; a script may use only the words listed here.
        var words = new ScriptVocabulary(["intro"], ["go"]);
        Assert.True(ScriptedInput.TryParse(json, words, out ScriptedInput? script, out string error), error);
        Assert.Equal(("intro", "go"), (script!.Events[0].Phase, script.Events[0].Control));

        // The same text that parsed a moment ago is refused once the game names no phases, so the
        // verdict depends on the vocabulary and not on the JSON alone.
        Assert.False(ScriptedInput.TryParse(json, ScriptVocabulary.None, out _, out error));
        Assert.Equal("event 1: \"phase\" has nothing to wait for: this game names no phases (not \"intro\")", error);
        Assert.False(ScriptedInput.TryParse("""[{"phase": "intro", "click": "stop"}]""", words, out _, out error));
        Assert.StartsWith("event 1: \"click\" must be one of \"go\", not \"stop\"", error);
    }
}
