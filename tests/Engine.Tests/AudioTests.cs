/*
 * Checks sound from synthesis up to the static Audio facade. The first tests render tones, buffers
 * and sequences and measure the samples: length, peak, pitch, and the join of a loop. The later
 * ones drive Audio by name or id and read back its counts, the world's log, and the calls recorded
 * by a fake backend. Audio keeps its sounds, counts, backend and mute state in statics, so it is
 * cleared before and after each test; the ids expected below, starting at 1, depend on that.
 */
using Engine;
using Engine.Backend;

namespace Engine.Tests;

public sealed class AudioTests : IDisposable
{
    private const int Rate = Synth.DefaultSampleRate;

    public AudioTests() => Audio.Clear();

    /// <summary>
    /// xUnit disposes the instance after a failed test as well, so a fake backend or a mute cannot
    /// leak into the next one.
    /// </summary>
    public void Dispose() => Audio.Clear();

    // ---- synthesis ----

    [Theory]
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 0.05f, 1f, 0.5f)] // half-way up the attack
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 0.1f, 1f, 1f)] // top of the attack
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 0.3f, 1f, 0.5f)] // decayed to the sustain
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 0.9f, 1f, 0.5f)] // held
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1.15f, 1f, 0.125f)] // half-way through the release: a squared fall
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1.3f, 1f, 0f)] // released
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 0.05f, 0.05f, 0.5f)] // let go during the attack: the release starts from there
    [InlineData(0f, 0.2f, 0f, 0.01f, 0f, 0.2f, 1f)] // no attack starts at full level
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, -0.01f, 1f, 0f)]
    public void An_envelope_rises_decays_holds_and_releases(float a, float d, float s, float r, float t, float gate, float expected) =>
        Assert.Equal(expected, new Envelope(a, d, s, r).Level(t, gate), 3);

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void A_tone_lasts_its_envelope_stays_in_range_starts_and_ends_silent_and_sits_on_zero(Waveform wave)
    {
        // Duration excludes the release: 0.3 s held plus 0.2 s of release is the 0.5 s of samples
        // expected below.
        var tone = new Tone
        {
            Wave = wave, Frequency = 330f, Duration = 0.3f, Envelope = new Envelope(0.01f, 0.1f, 0.6f, 0.2f), Volume = 0.8f, Duty = 0.25f,
        };
        SynthBuffer b = SynthBuffer.For(tone);
        short[] pcm = b.ToPcm16();

        Assert.Equal((int)MathF.Ceiling(0.5f * Rate), pcm.Length);
        float peak = Synth.Peak(pcm);
        Assert.InRange(peak, 0.3f, 0.8f * 1.1f); // a band-limited edge may overshoot a little
        // 200 out of 32767 is about 0.6 % of full scale, low enough for the start not to click.
        Assert.True(Math.Abs((int)pcm[0]) < 200, $"starts at {pcm[0]}");
        Assert.True(Synth.Peak(pcm.AsSpan(pcm.Length - 20)) < 0.002f, "the release ends in silence");
        // A square wave with duty 0.25 spends three quarters of each cycle on one side, so its
        // mean sits near zero only if the offset is taken out.
        Assert.InRange(Synth.Mean(pcm), -0.01f, 0.01f);
    }

    [Fact]
    public void Pitch_is_the_frequency_asked_for_and_a_glide_arrives_at_its_end()
    {
        // Counts upward zero crossings, one for each cycle. A wave that starts exactly at 0 does
        // not count its first rise, hence the tolerance of one or so below.
        static int Crossings(ReadOnlySpan<float> s)
        {
            int n = 0;
            for (int i = 1; i < s.Length; i++)
                if (s[i - 1] < 0f && s[i] >= 0f) n++;
            return n;
        }

        // No attack, decay or release and full sustain, so only the pitch shapes the samples.
        var steady = SynthBuffer.For(new Tone { Frequency = 440f, Duration = 1f, Envelope = new Envelope(0f, 0f, 1f, 0f) });
        Assert.InRange(Crossings(steady.Samples.AsSpan(0, Rate)), 439, 441);

        var glide = SynthBuffer.For(new Tone
        {
            Frequency = 200f, EndFrequency = 800f, Duration = 1f, Envelope = new Envelope(0f, 0f, 1f, 0.5f),
        });
        // A tenth of a second at 200 Hz is 20 cycles; the upper bound leaves room for the few the
        // rising glide adds.
        Assert.InRange(Crossings(glide.Samples.AsSpan(0, Rate / 10)), 19, 23); // near 200 Hz at the start
        // Starts one second in, after the nominal duration, so this is the release: 800 Hz for a
        // tenth of a second is 80 cycles.
        Assert.InRange(Crossings(glide.Samples.AsSpan(Rate, Rate / 10)), 78, 82); // 800 Hz, held through the release
    }

    [Fact]
    public void Rendering_is_deterministic_and_the_noise_seed_picks_the_noise()
    {
        var noise = new Tone { Wave = Waveform.Noise, Duration = 0.1f, LowPass = 3000f, Seed = 5u };
        Assert.Equal(SynthBuffer.For(noise).ToPcm16(), SynthBuffer.For(noise).ToPcm16());
        // Only the seed differs, so any difference in the samples comes from it.
        Assert.NotEqual(SynthBuffer.For(noise).ToPcm16(), SynthBuffer.For(noise with { Seed = 6u }).ToPcm16());
    }

    [Fact]
    public void Levels_are_set_by_normalising_and_clipped_at_full_scale()
    {
        var b = new SynthBuffer(4);
        b.Samples[1] = 0.25f;
        b.Samples[2] = -0.5f;
        // The peak is 0.5, so the gain is 0.8 / 0.5 = 1.6, and 0.25 becomes 0.4. The sign is kept.
        b.Normalize(0.8f);
        Assert.Equal(-0.8f, b.Samples[2], 5);
        Assert.Equal(0.4f, b.Samples[1], 5);

        // With no peak to divide by, a silent buffer must stay at zero and not turn into NaN.
        var silent = new SynthBuffer(8).Normalize(0.8f);
        Assert.All(silent.Samples, s => Assert.Equal(0f, s));

        var hot = new SynthBuffer(3);
        hot.Samples[0] = 2f;
        hot.Samples[1] = -3f;
        hot.Samples[2] = float.NaN;
        // Clipping is symmetric: the floor is -32767, not the lowest short. NaN becomes silence.
        Assert.Equal([short.MaxValue, -short.MaxValue, 0], hot.ToPcm16());
    }

    [Fact]
    public void Trimming_drops_the_silent_tail_but_keeps_a_little_after_the_last_sound()
    {
        var b = new SynthBuffer(Rate);
        b.Samples[100] = 0.5f;
        SynthBuffer trimmed = b.TrimEnd(0.001f, keepSeconds: 0.001f);
        // The last sound is at index 100, so 101 samples are kept, plus 0.001 s or 44 samples: 145
        // in all.
        Assert.Equal(101 + Rate / 1000, trimmed.Length);
        Assert.Equal(0.5f, trimmed.Samples[100]);
        // With nothing left to cut, the same buffer comes back instead of a copy, so trimming
        // twice is harmless.
        Assert.Same(trimmed, trimmed.TrimEnd(0.001f, keepSeconds: 0.001f));
    }

    // ---- loops ----

    [Fact]
    public void A_sequence_is_exactly_its_steps_long_and_the_tail_of_its_last_note_sounds_at_the_start()
    {
        // 120 beats a minute at 4 steps a beat is 0.125 s or 5512.5 samples a step. Rounding each
        // step would drift; 128 * 5512.5 is exactly 705600.
        var seq = new Sequencer(120f, 4, 128);
        Assert.Equal(705600, seq.LengthSamples); // 16 s at 44.1 kHz, no drift from rounding each step
        var pluck = new Tone { Frequency = 440f, Envelope = Envelope.Pluck(0.5f) };
        // Step 127 is the last of the 128, so a note this long must run past the end of the loop.
        seq.Note(pluck, 127, 4f, 69);
        SynthBuffer loop = seq.Render();

        Assert.Equal(seq.LengthSamples, loop.Length);
        int noteStart = (int)Math.Round(127 * seq.StepSamples);
        // Silence just before the note shows that the wrapped tail has died away by then and that
        // nothing starts early.
        Assert.Equal(0f, loop.Samples[noteStart - 1]);
        Assert.True(Peak(loop.Samples.AsSpan(0, 2000)) > 0.1f, "the ringing note carries on over the join");
    }

    [Fact]
    public void Looped_filters_and_echo_join_the_end_to_the_start()
    {
        // A sine of whole cycles is seamless; the looped filters must keep it so.
        var b = new SynthBuffer(Rate / 2);
        // Half a second at 100 Hz is 50 whole cycles, so the last sample leads straight into the
        // first.
        for (int i = 0; i < b.Length; i++) b.Samples[i] = MathF.Sin(2f * MathF.PI * 100f * i / Rate);
        b.LowPass(300f, looped: true).HighPass(40f, looped: true);
        // An ordinary step between neighbours in the middle of the buffer is the yardstick for the
        // step across the join.
        float typical = MathF.Abs(b.Samples[b.Length / 2] - b.Samples[b.Length / 2 - 1]);
        Assert.True(MathF.Abs(b.Samples[0] - b.Samples[^1]) < typical * 1.5f + 1e-4f,
            $"seam step {MathF.Abs(b.Samples[0] - b.Samples[^1])} against {typical}");

        var echo = new SynthBuffer(1000);
        echo.Samples[900] = 1f;
        // A delay of 200 samples. Five repeats go once round the 1000-sample loop and return to
        // 900 at 0.5^5 = 0.031, so index 100 settles near 0.5 / (1 - 0.031) = 0.516 and index 300
        // at half that.
        echo.Echo(200f / Rate, 0.5f, looped: true);
        // 900 + 200 wraps to 100; round the loop the repeats come back to feed 900 a little.
        Assert.InRange(echo.Samples[100], 0.5f, 0.52f);
        Assert.InRange(echo.Samples[300], 0.25f, 0.26f);
        Assert.Equal(0f, echo.Samples[899]);
    }

    [Fact]
    public void A_melody_places_its_notes_and_rests_and_names_a_bad_word()
    {
        var seq = new Sequencer(120f, 4, 16);
        var beep = new Tone { Frequency = 440f, Envelope = new Envelope(0f, 0f, 1f, 0f) };
        // The number after the colon is a length in steps, 1 if left out, and "-" is a rest: A4
        // fills steps 0 and 1, the rest steps 2 to 5, and A5 starts at step 6.
        seq.Melody(beep, 0, "A4:2 -:4 A5");
        SynthBuffer b = seq.Render();
        int step = (int)seq.StepSamples;
        Assert.True(Peak(b.Samples.AsSpan(0, step)) > 0.5f);
        // The cast cut the step from 5512.5 to 5512, so 2 * step falls one sample short of the
        // rest; the extra 10 clear that rounding.
        Assert.Equal(0f, Peak(b.Samples.AsSpan(2 * step + 10, 3 * step)));
        Assert.True(Peak(b.Samples.AsSpan(6 * step + 10, step / 2)) > 0.5f);

        FormatException e = Assert.Throws<FormatException>(() => new Sequencer(120f, 4, 16).Melody(beep, 0, "A4 H4"));
        // The message must quote the word that failed, so that a mistake in a long melody can be
        // found.
        Assert.Contains("'H4'", e.Message);
        Assert.Throws<FormatException>(() => new Sequencer(120f, 4, 16).Melody(beep, 0, "A4:x"));
    }

    /// <summary>
    /// Twelve semitones an octave with C4 at 60: F#3 is 48 + 6 = 54 and Bb5 is 72 + 10 = 82. Lower
    /// case and the negative octave of C-1, note 0, are accepted.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    public void Note_names_are_midi_notes(string name, int midi) => Assert.Equal(midi, Synth.NoteToMidi(name));

    /// <summary>
    /// An unknown letter, a missing octave, a note above the MIDI range (C10 would be 132, the top
    /// is 127) and an empty name.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("")]
    public void A_bad_note_name_is_a_format_error(string name) => Assert.Throws<FormatException>(() => Synth.NoteToMidi(name));

    // ---- the facade ----

    private sealed class FakeBackend : IAudioBackend
    {
        /// <summary>
        /// Calls in the order they arrive, so a test can compare the whole conversation with the
        /// device.
        /// </summary>
        public readonly List<string> Calls = new();
        public int Plays;
        public float LastVolume, LastPitch;

        public void Load(SoundId id, short[] samples, int sampleRate) => Calls.Add($"load {id.Value} {samples.Length}");

        public void Play(SoundId id, float volume, float pitch)
        {
            Plays++; // counted, not logged, so a play stays free of allocation
            LastVolume = volume;
            LastPitch = pitch;
        }

        public void PlayMusic(SoundId id, bool loop, float volume) => Calls.Add($"music {id.Value} {loop} {volume}");
        public void StopMusic() => Calls.Add("stop");
        public void SetMusicHeld(bool held) => Calls.Add($"held {held}");
        public void Dispose() { }
    }

    /// <summary>
    /// Four samples, which is the 4 in the expected "load" lines. Each read builds a new array.
    /// </summary>
    private static short[] Blip => [0, 1000, -1000, 0];

    [Fact]
    public void Without_a_device_plays_are_counted_and_an_unknown_name_is_logged_once()
    {
        var world = new World();
        Audio.Register("blip", Blip);
        Audio.Play("blip");
        Audio.Play("blip", 0.5f, 2f);
        Audio.Play("nope");
        Audio.Play("nope");
        Audio.PlayMusic("nope");

        Assert.Equal(2, Audio.PlayCount("blip"));
        // PlayCount counts requests and HeardCount those that reached a device; with no backend
        // the second stays 0.
        Assert.Equal(0, Audio.HeardCount("blip"));
        Assert.Equal(new Dictionary<string, int> { ["blip"] = 2 }, Audio.PlayCounts());
        // Three uses of the unknown name, one of them as music, give one warning.
        Assert.Equal(["warning: audio: no sound named 'nope'"], world.Log.Lines);

        Audio.ResetCounts();
        Assert.Equal(0, Audio.PlayCount("blip"));
        Assert.True(Audio.IsRegistered("blip"));
    }

    [Fact]
    public void A_backend_set_later_gets_every_sound_and_the_music_and_muted_plays_never_reach_it()
    {
        SoundId blip = Audio.Register("blip", Blip);
        Audio.Register("tune", new short[100]);
        Audio.PlayMusic("tune");
        var device = new FakeBackend();
        Audio.Backend = device;
        // On attachment the sounds load in the order they were registered, then the music asked
        // for earlier starts, then the held state is sent. Music needs its samples loaded first.
        Assert.Equal(["load 1 4", "load 2 100", "music 2 True 1", "held False"], device.Calls);

        Audio.Play(blip, volume: 3f, pitch: 100f);
        Assert.Equal(1, device.Plays);
        Assert.Equal((1f, 4f), (device.LastVolume, device.LastPitch)); // clamped to what a device takes

        Audio.Muted = true;
        Audio.Play("blip");
        Audio.Play(blip);
        Assert.Equal(1, device.Plays);
        // Two of the three plays were muted: they count as asked for but not as heard.
        Assert.Equal(3, Audio.PlayCount("blip"));
        Assert.Equal(1, Audio.HeardCount("blip"));
        Assert.Equal("held True", device.Calls[^1]);

        // Paused and muted: the music holds until both are off.
        Audio.Paused = true;
        Audio.Muted = false;
        Assert.Equal("held True", device.Calls[^1]);
        Audio.Paused = false;
        Assert.Equal("held False", device.Calls[^1]);
    }

    [Fact]
    public void Asking_for_the_music_already_playing_does_not_restart_it_and_a_new_register_reloads()
    {
        var device = new FakeBackend();
        Audio.Backend = device;
        Audio.Register("tune", new short[10]);
        Audio.PlayMusic("tune", loop: true, volume: 0.5f);
        // The same name, loop and volume again must send nothing, and neither must the second
        // StopMusic; the single "music" and "stop" below prove both.
        Audio.PlayMusic("tune", loop: true, volume: 0.5f);
        Assert.Equal("tune", Audio.Music);
        Audio.StopMusic();
        Audio.StopMusic();
        Assert.Null(Audio.Music);
        SoundId again = Audio.Register("tune", new short[20]);

        // Registering a name again keeps its id, so ids held by callers stay valid, while the new
        // samples are sent to the device.
        Assert.Equal(1, again.Value);
        Assert.Equal(["held False", "load 1 10", "music 1 True 0.5", "stop", "load 1 20"], device.Calls);
    }

    [Fact]
    public void A_sound_needs_a_name_and_samples()
    {
        Assert.Throws<ArgumentException>(() => Audio.Register("", Blip));
        Assert.Throws<ArgumentException>(() => Audio.Register("empty", []));
        // A refused registration must not leave the name behind.
        Assert.False(Audio.IsRegistered("empty"));
    }

    [Fact]
    public void Playing_does_not_allocate()
    {
        var device = new FakeBackend();
        Audio.Backend = device;
        SoundId id = Audio.Register("blip", Blip);
        // One play by name and one by id before measuring, so that first-use costs are not
        // counted. They are the 2 in the 2002 below.
        Audio.Play("blip");
        Audio.Play(id);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Audio.Play("blip", 0.5f, 1.2f);
            Audio.Play(id);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2002, device.Plays);
    }

    [Fact]
    public void A_deferred_sound_is_rendered_only_when_a_device_or_its_length_needs_it_and_then_once()
    {
        int renders = 0;
        short[] Render()
        {
            // Interlocked keeps the count right whichever thread renders.
            Interlocked.Increment(ref renders);
            return Blip;
        }
        SoundId id = Audio.RegisterDeferred("blip", Render, Rate);
        Audio.RegisterDeferred("other", Render, Rate);
        Audio.Play("blip");
        Assert.Equal(0, renders); // counted with no device, never made
        Assert.Equal(1, Audio.PlayCount("blip"));

        var device = new FakeBackend();
        Audio.Backend = device;
        // Attaching a device renders both waiting sounds, since it needs their samples to load
        // them.
        Assert.Equal(2, renders);
        Assert.Equal([$"load {id.Value} 4", $"load {id.Value + 1} 4", "held False"], device.Calls);
        Assert.Equal(4f / Rate, Audio.Seconds("blip"));
        // Seconds used the samples already made: 4 samples at the rate, and no third render.
        Assert.Equal(2, renders);

        // With a device attached it is made at once, as a plain registration.
        Audio.RegisterDeferred("late", Render, Rate);
        Assert.Equal(3, renders);
        Assert.Equal($"load {id.Value + 2} 4", device.Calls[^1]);
    }

    [Fact]
    public void A_deferred_sound_that_renders_nothing_is_refused_when_it_is_made()
    {
        // Registering succeeds because nothing has been rendered yet; the empty result is found
        // only when the length forces the render.
        Audio.RegisterDeferred("empty", () => [], Rate);
        Assert.Throws<InvalidOperationException>(() => Audio.Seconds("empty"));
    }

    [Fact]
    public void Opening_the_audio_device_gives_a_backend_or_one_line_saying_the_game_is_silent()
    {
        var log = new GameLog();
        using RaylibAudio? audio = RaylibAudio.TryCreate(log);
        // Either outcome is valid, as the result depends on whether the machine has an audio
        // device. A using variable may hold null.
        if (audio is null) Assert.Equal([RaylibAudio.NoDeviceLine], log.Lines);
        else Assert.Empty(log.Lines);
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0f;
        foreach (float v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }
}
