/*
 * Exercises the sound button, the mute rule and the rendered sound bank without an audio device.
 * Audio is static state shared by the whole process, so each test starts and ends with Audio.Clear
 * and then registers the bank itself. The button test builds a small screen in its own World and
 * taps it through a Finger, with settings kept in the test's temporary folder. The other two
 * attach a RecordingBackend and look at what would have reached a device.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

public sealed class SoundTests : TempFolderTest, IDisposable
{
    public SoundTests() => Audio.Clear();

    /// <summary>
    /// Hides the base method instead of overriding it. The class names IDisposable again so that a
    /// call through the interface lands here; otherwise it would go straight to the base and Audio
    /// would stay as the test left it.
    /// </summary>
    public new void Dispose()
    {
        Audio.Clear();
        base.Dispose();
    }

    /// <summary>Keeps what a device would get; plays are counted only.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Keyed by the id's number, so a test gets from a name to its samples through Audio.Find.
        /// </summary>
        public readonly Dictionary<int, short[]> Loaded = new();
        public int Plays;

        public void Load(SoundId id, short[] samples, int sampleRate) => Loaded[id.Value] = samples;
        public void Play(SoundId id, float volume, float pitch) => Plays++;
        public void PlayMusic(SoundId id, bool loop, float volume) { }
        public void StopMusic() { }
        public void SetMusicHeld(bool held) { }
        public void Dispose() { }
    }

    private sealed class Finger : IInputSource
    {
        /// <summary>
        /// A state, not an event: the pointer stays down frame after frame until the test clears
        /// it.
        /// </summary>
        public bool Down;
        public Vector2 Position;

        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            state.SetPointerPosition(Position);
            state.SetPointerPressed(Down);
        }
    }

    /// <summary>A start screen holding only the sound button, on a store in <c>data</c>.</summary>
    private (World world, Button toggle, Finger finger) StartScreen()
    {
        var world = new World();
        world.Settings = new SettingsStore(PathIn("data"));
        var finger = new Finger();
        world.InputSource = finger;
        // Settings and input source are set before the build, because the finished button must
        // already show the stored choice.
        Button toggle = world.Build(() =>
        {
            GameObject canvas = UiKit.Canvas("HUD", 0);
            return SoundToggle.Build(UiKit.FullScreen("StartPanel", canvas.Transform).Transform);
        });
        return (world, toggle, finger);
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up, so the button sees a whole
    /// press and release at its centre.
    /// </summary>
    private static void Tap(World world, Finger finger, Button button)
    {
        finger.Position = button.GetComponent<UIRect>()!.CanvasRect.Center;
        finger.Down = true;
        world.RunFrame(1f / 60f);
        finger.Down = false;
        world.RunFrame(1f / 60f);
    }

    private static string Caption(Button toggle) => toggle.Transform.Find("State")!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void The_sound_button_sits_top_left_and_its_choice_holds_for_the_next_launch()
    {
        GameSounds.RegisterAll();
        (World first, Button toggle, Finger finger) = StartScreen();
        RectF r = toggle.GetComponent<UIRect>()!.CanvasRect;
        Assert.True(r.X >= 0f && r.Y >= 0f && r.Center.X < 300f && r.Center.Y < 300f, $"at {r}");
        Assert.False(Audio.Muted);
        Assert.Equal("ON", Caption(toggle));

        Tap(first, finger, toggle);
        Assert.True(Audio.Muted);
        Assert.Equal("OFF", Caption(toggle));
        // The fallback is 1, so a key that was never written fails here; the check for a stored 1
        // further down falls back to 0 for the same reason.
        Assert.Equal(0, first.Settings!.GetInt(SoundToggle.SettingKey, 1));

        // A new launch: a new store on the same folder, the screen built again.
        Audio.Muted = false;
        (World second, Button again, Finger finger2) = StartScreen();
        // Muted was set to false just before the rebuild, so true can only have come from the
        // stored setting.
        Assert.True(Audio.Muted);
        Assert.Equal("OFF", Caption(again));

        Tap(second, finger2, again);
        Assert.False(Audio.Muted);
        Assert.Equal(1, new SettingsStore(PathIn("data")).GetInt(SoundToggle.SettingKey, 0));
        // Nothing clears the counts between the two taps, and muted plays are counted too, so the
        // tap that muted must not have played at all.
        Assert.Equal(1, Audio.PlayCount(GameSounds.Tap)); // turning sound on answers with a click
    }

    [Fact]
    public void Muted_plays_are_counted_but_never_reach_the_device()
    {
        GameSounds.RegisterAll();
        var device = new RecordingBackend();
        Audio.Backend = device;

        Sfx.Play(GameSounds.OrbGain);
        Audio.Muted = true;
        Sfx.Play(GameSounds.OrbGain);
        Sfx.PlayRising(GameSounds.Plate, 3);

        // Three plays were asked for and only the first came before muting: OrbGain is counted
        // twice and heard once, Plate is counted once and not heard.
        Assert.Equal(1, device.Plays);
        Assert.Equal(2, Audio.PlayCount(GameSounds.OrbGain));
        Assert.Equal(1, Audio.HeardCount(GameSounds.OrbGain));
        Assert.Equal(1, Audio.PlayCount(GameSounds.Plate));
    }

    [Fact]
    public void The_bank_registers_every_sound_once_clean_and_at_a_sensible_level()
    {
        GameSounds.RegisterAll();
        var device = new RecordingBackend();
        Audio.Backend = device;
        GameSounds.RegisterAll(); // a reload renders nothing again
        // Had the second registration added the names again, Names would be longer than All.
        Assert.Equal(GameSounds.All, Audio.Names);
        Assert.Equal(GameSounds.All.Length, device.Loaded.Count);

        foreach (string name in GameSounds.All)
        {
            short[] pcm = device.Loaded[Audio.Find(name).Value];
            float seconds = Audio.Seconds(name);
            Assert.True(name == GameSounds.Music ? seconds is >= 8f and <= 16.5f : seconds is > 0.02f and < 2f, $"{name}: {seconds} s");
            float peak = Synth.Peak(pcm), rms = Synth.Rms(pcm), mean = Synth.Mean(pcm);
            Assert.True(peak is > 0.2f and <= 0.85f, $"{name}: peak {peak}, wanted headroom and no clipping");
            Assert.True(rms > 0.03f, $"{name} is barely audible (RMS {rms})");
            Assert.True(MathF.Abs(mean) < 0.005f, $"{name} sits off zero by {mean}");
            // The music loops, so its ends need not be near silence; they have to fit each other,
            // which is checked after the loop.
            if (name == GameSounds.Music) continue;
            // The cast to int matters: Math.Abs on a short throws for -32768, which has no
            // positive counterpart.
            Assert.True(Math.Abs((int)pcm[0]) < 400 && Math.Abs((int)pcm[^1]) < 400, $"{name} starts or stops with a click");
        }

        // The loop joins: the step over the seam is no bigger than the steps around it.
        short[] music = device.Loaded[Audio.Find(GameSounds.Music).Value];
        // The largest step between neighbouring samples at the start of the music is the
        // yardstick. If it were 300, a last sample of 100 and a first of 350 would join, while
        // -100 and 350 would be heard as a jump.
        int largestNearby = 0;
        for (int i = 1; i < 2000; i++) largestNearby = Math.Max(largestNearby, Math.Abs(music[i] - music[i - 1]));
        Assert.True(Math.Abs(music[0] - music[^1]) <= largestNearby, $"seam {music[^1]} -> {music[0]}, steps up to {largestNearby}");
    }
}
