/*
 * Synthesises the game's sound effects and music loop and registers them with the audio engine
 * under fixed names. RegisterAll takes the list from Recipes and either renders it in parallel at
 * once or hands over functions that render later. Each effect layers tones into a buffer and
 * passes it through Finish, which sets its level; the music is sequenced in steps and skips Finish
 * so that it can loop. Recipes share no mutable state, which lets them render side by side. The
 * music must stay last in Recipes, because RegisterAll takes its presence to mean the bank is
 * complete.
 */
using Engine;

namespace SurgeRunner;

/// <summary>
/// Every sound of the game, synthesised from code once a sound device is there to hear it:
/// nothing to download or ship.
/// Effects are short and bright and sit above the music, which is a soft sixteen-second loop.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// These strings are the keys Audio stores the sounds under, so no two may be equal.
    /// </summary>
    public const string OrbGain = "orbGain";
    public const string OrbLoss = "orbLoss";
    public const string Diamond = "diamond";
    public const string Gate = "gate";
    public const string WallBreak = "wallBreak";
    public const string EnemyHit = "enemyHit";
    /// <summary>
    /// Inside this class the plain name Transform means this string, not the scene type of the same
    /// name.
    /// </summary>
    public const string Transform = "transform";
    public const string Devolve = "devolve";
    public const string Tap = "tap";
    public const string Launch = "launch";
    public const string Plate = "plate";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Claim = "claim";
    public const string DuelHit = "duelHit";
    public const string DuelBlock = "duelBlock";
    public const string Swipe = "swipe";
    public const string Music = "music";

    /// <summary>Every name in the bank, music last.</summary>
    public static readonly string[] All =
    [
        OrbGain, OrbLoss, Diamond, Gate, WallBreak, EnemyHit, Transform, Devolve, Tap, Launch, Plate, Win, Lose, Claim,
        DuelHit, DuelBlock, Swipe, Music,
    ];

    /// <summary>
    /// With four steps to a beat, one step lasts 60 / 120 / 4 = 0.125 s, so the 128 steps of the
    /// music take 16 s.
    /// </summary>
    private const float Bpm = 120f;

    /// <summary>Registers the bank, rendered now or when a device is attached; later calls (a scene reload, a second run) do nothing.</summary>
    public static void RegisterAll()
    {
        // Music is handed over last on both paths below, so finding it means the names before it
        // went in as well. With another order, a first call that broke off halfway could pass for
        // a finished one.
        if (Audio.IsRegistered(Music)) return;
        // Each recipe is pure, so they render side by side; registering stays on this thread, in order.
        (string name, Func<SynthBuffer> make)[] recipes = Recipes().ToArray();
        if (Audio.Backend is null)
        {
            // No device yet (headless, or the hidden warm-up): rendered when one is attached, if ever.
            foreach ((string name, Func<SynthBuffer> make) in recipes) Audio.RegisterDeferred(name, () => make().ToPcm16(), Synth.DefaultSampleRate);
            return;
        }
        // One slot for each recipe: a worker writes only its own index, so no lock is needed and
        // it does not matter which finishes first.
        var rendered = new short[recipes.Length][];
        Parallel.For(0, recipes.Length, i => rendered[i] = recipes[i].make().ToPcm16());
        // Parallel.For returns only after the last recipe is done, so every slot is filled by the
        // time this loop reads it.
        for (int i = 0; i < recipes.Length; i++) Audio.Register(recipes[i].name, rendered[i], Synth.DefaultSampleRate);
    }

    /// <summary>Each sound with the code that renders it; the music last, as it takes the longest.</summary>
    internal static IEnumerable<(string name, Func<SynthBuffer> make)> Recipes()
    {
        // Listing a sound does not render it; that happens when its function is called.
        // RegisterAll reads this list and not All, so a new sound needs an entry in both, ahead of
        // Music.
        yield return (OrbGain, OrbGainSound);
        yield return (OrbLoss, OrbLossSound);
        yield return (Diamond, DiamondSound);
        yield return (Gate, GateSound);
        yield return (WallBreak, WallBreakSound);
        yield return (EnemyHit, EnemyHitSound);
        yield return (Transform, TransformSound);
        yield return (Devolve, DevolveSound);
        yield return (Tap, TapSound);
        yield return (Launch, LaunchSound);
        yield return (Plate, PlateSound);
        yield return (Win, WinSound);
        yield return (Lose, LoseSound);
        yield return (Claim, ClaimSound);
        yield return (DuelHit, DuelHitSound);
        yield return (DuelBlock, DuelBlockSound);
        yield return (Swipe, SwipeSound);
        yield return (Music, MusicLoop);
    }

    // ---- building blocks ----

    private static float Hz(string note) => Synth.MidiToHz(Synth.NoteToMidi(note));

    /// <summary>
    /// One decay time sets both the tone's length and its envelope, so the two cannot drift apart.
    /// Recipes that need another duty or filter change the result using a with expression.
    /// </summary>
    private static Tone Pluck(Waveform wave, float hz, float decay, float volume = 1f) => new()
    {
        Wave = wave, Frequency = hz, Duration = decay, Envelope = Envelope.Pluck(decay), Volume = volume,
    };

    /// <summary>
    /// The seed fixes the noise, so a recipe gives the same samples on each run. Layers within one
    /// sound take different seeds, so that they do not repeat the same noise.
    /// </summary>
    private static Tone Noise(float decay, float volume, float lowPass = 0f, float highPass = 0f, uint seed = 1u) => new()
    {
        Wave = Waveform.Noise, Duration = decay, Envelope = Envelope.Pluck(decay), Volume = volume, LowPass = lowPass,
        HighPass = highPass, Seed = seed,
    };

    /// <summary>A low sine falling fast in pitch: the body of every hit.</summary>
    private static Tone Thump(float fromHz, float toHz, float decay, float volume = 1f) => new()
    {
        Wave = Waveform.Sine, Frequency = fromHz, EndFrequency = toHz, Duration = decay,
        Envelope = new Envelope(0.001f, decay, 0f, 0.02f), Volume = volume,
    };

    /// <summary>Takes out any offset, sets the level, drops the silent tail and rounds the ends.</summary>
    private static SynthBuffer Finish(SynthBuffer b, float peak) => b.HighPass(20f).Normalize(peak).TrimEnd().FadeEdges();

    // ---- road ----

    private static SynthBuffer OrbGainSound()
    {
        // Two plucked notes, E6 and then B6 a fifth higher, each with a quiet sine an octave
        // above. The second starts at 0.055 s and decays for 0.24 s, ending at 0.295 s, within the
        // buffer.
        var b = SynthBuffer.OfSeconds(0.32f);
        b.Add(Pluck(Waveform.Triangle, Hz("E6"), 0.16f, 0.8f));
        b.Add(Pluck(Waveform.Sine, Hz("E7"), 0.08f, 0.25f));
        b.Add(Pluck(Waveform.Triangle, Hz("B6"), 0.24f, 0.9f), at: 0.055f);
        b.Add(Pluck(Waveform.Sine, Hz("B7"), 0.1f, 0.2f), at: 0.055f);
        // Finish works in a fixed order: the offset goes first so that it does not count towards
        // the peak, and the ends are faded last so that trimming cannot cut the fade off again. As
        // the peak is set here, the volumes in a recipe only balance its layers. Peaks run from
        // 0.35 for the tap to 0.8 for the duel hit.
        return Finish(b, 0.5f);
    }

    /// <summary>
    /// The reverse of the gain sound: pitch falls from 520 to 150 Hz while the low-pass closes from
    /// 2200 to 700, so it gets lower and duller together. The short noise gives it a blunt start.
    /// </summary>
    private static SynthBuffer OrbLossSound()
    {
        var b = SynthBuffer.OfSeconds(0.34f);
        b.Add(new Tone
        {
            Wave = Waveform.Square, Frequency = 520f, EndFrequency = 150f, Duty = 0.3f, Duration = 0.24f,
            Envelope = new Envelope(0.004f, 0.22f, 0.35f, 0.08f), LowPass = 2200f, LowPassEnd = 700f, Volume = 1.1f,
        });
        b.Add(Noise(0.07f, 0.35f, lowPass: 1200f, seed: 7u));
        return Finish(b, 0.55f);
    }

    private static SynthBuffer DiamondSound()
    {
        var b = SynthBuffer.OfSeconds(0.5f);
        string[] notes = ["C7", "E7", "G7", "C8"];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start at 0, 0.042, 0.084 and 0.126 s, and each decays 0.03 s faster than the
            // one before, so they finish close together, between 0.3 and 0.336 s.
            float at = i * 0.042f;
            b.Add(Pluck(Waveform.Sine, Hz(notes[i]), 0.3f - i * 0.03f, 0.8f), at);
            // Half the frequency is an octave lower; this short layer gives the high notes some
            // body.
            b.Add(Pluck(Waveform.Triangle, Hz(notes[i]) * 0.5f, 0.12f, 0.35f), at);
        }
        return Finish(b, 0.5f);
    }

    /// <summary>
    /// A breath of noise whose low-pass opens from 500 to 5000, with a G major chord spread over
    /// it. The chord notes enter 0.03 s apart, from 0.08 to 0.17 s.
    /// </summary>
    private static SynthBuffer GateSound()
    {
        var b = SynthBuffer.OfSeconds(0.62f);
        b.Add(new Tone
        {
            Wave = Waveform.Noise, Duration = 0.3f, Envelope = new Envelope(0.12f, 0.25f, 0f, 0.1f), Volume = 0.9f,
            LowPass = 500f, LowPassEnd = 5000f, HighPass = 200f, Seed = 11u,
        });
        string[] chord = ["G5", "B5", "D6", "G6"];
        for (int i = 0; i < chord.Length; i++)
            b.Add(new Tone
            {
                Wave = Waveform.Sine, Frequency = Hz(chord[i]), Duration = 0.05f, Envelope = new Envelope(0.03f, 0.4f, 0f, 0.05f),
                Volume = 0.45f, VibratoRate = 7f, VibratoDepth = 0.08f,
            }, at: 0.08f + i * 0.03f);
        return Finish(b, 0.55f);
    }

    private static SynthBuffer WallBreakSound()
    {
        var b = SynthBuffer.OfSeconds(0.7f);
        b.Add(new Tone
        {
            Wave = Waveform.Noise, Duration = 0.3f, Envelope = new Envelope(0.001f, 0.55f, 0f, 0.05f), Volume = 1f,
            LowPass = 6000f, LowPassEnd = 500f, Seed = 3u,
        });
        b.Add(Thump(150f, 42f, 0.32f, 1.1f));
        // Debris: a few small cracks after the blow, always at the same moments.
        float[] at = [0.05f, 0.09f, 0.16f, 0.22f, 0.31f];
        // The cracks fade from 0.5 to 0.22, each with its own seed so that they do not sound
        // alike. The volume formula stays above zero for up to eight entries; a ninth would come
        // out negative.
        for (int i = 0; i < at.Length; i++) b.Add(Noise(0.025f, 0.5f - i * 0.07f, lowPass: 7000f, highPass: 1500f, seed: 20u + (uint)i), at[i]);
        return Finish(b, 0.75f);
    }

    /// <summary>
    /// Pitched higher and kept shorter than the wall break, and without debris, so the two blows
    /// can be told apart.
    /// </summary>
    private static SynthBuffer EnemyHitSound()
    {
        var b = SynthBuffer.OfSeconds(0.26f);
        b.Add(Thump(240f, 70f, 0.16f));
        b.Add(Noise(0.07f, 0.6f, lowPass: 3500f, seed: 5u));
        return Finish(b, 0.7f);
    }

    /// <summary>
    /// A saw glide up two octaves, 220 to 880 Hz, brightens as its filter opens, under a rising C
    /// major arpeggio.
    /// </summary>
    private static SynthBuffer TransformSound()
    {
        var b = SynthBuffer.OfSeconds(1.05f);
        b.Add(new Tone
        {
            Wave = Waveform.Saw, Frequency = 220f, EndFrequency = 880f, Duration = 0.6f, Envelope = new Envelope(0.03f, 0.5f, 0.5f, 0.25f),
            LowPass = 900f, LowPassEnd = 5000f, VibratoRate = 6f, VibratoDepth = 0.3f, Volume = 0.45f,
        });
        string[] arpeggio = ["C5", "E5", "G5", "C6", "E6", "G6"];
        for (int i = 0; i < arpeggio.Length; i++)
            b.Add(Pluck(Waveform.Square, Hz(arpeggio[i]), 0.16f, 0.5f) with { Duty = 0.25f, LowPass = 4000f }, at: i * 0.075f);
        // Starts at 0.45 s, just where a seventh arpeggio note would fall (6 * 0.075), so the high
        // C7 completes the run.
        b.Add(new Tone
        {
            Wave = Waveform.Sine, Frequency = Hz("C7"), Duration = 0.05f, Envelope = new Envelope(0.01f, 0.45f, 0f, 0.05f), Volume = 0.4f,
            VibratoRate = 9f, VibratoDepth = 0.15f,
        }, at: 0.45f);
        return Finish(b, 0.65f);
    }

    /// <summary>
    /// Mirrors the transform sound: the glide falls, its filter closes, and the arpeggio steps down
    /// from G5 to G4 at a slower 0.1 s a note.
    /// </summary>
    private static SynthBuffer DevolveSound()
    {
        var b = SynthBuffer.OfSeconds(0.95f);
        b.Add(new Tone
        {
            Wave = Waveform.Saw, Frequency = 660f, EndFrequency = 150f, Duration = 0.55f, Envelope = new Envelope(0.01f, 0.5f, 0.45f, 0.25f),
            LowPass = 3000f, LowPassEnd = 500f, VibratoRate = 5f, VibratoDepth = 0.35f, Volume = 0.5f,
        });
        string[] arpeggio = ["G5", "E5", "C5", "G4"];
        for (int i = 0; i < arpeggio.Length; i++)
            b.Add(Pluck(Waveform.Square, Hz(arpeggio[i]), 0.18f, 0.48f) with { Duty = 0.3f, LowPass = 2500f }, at: i * 0.1f);
        return Finish(b, 0.6f);
    }

    // ---- controls and the finish ----

    private static SynthBuffer TapSound()
    {
        // A tiny falling blip with a click of high noise at its front; the click gives the edge
        // that so short a tone lacks.
        var b = SynthBuffer.OfSeconds(0.07f);
        b.Add(new Tone
        {
            Wave = Waveform.Sine, Frequency = 1500f, EndFrequency = 1000f, Duration = 0.02f, Envelope = Envelope.Pluck(0.05f), Volume = 1f,
        });
        b.Add(Noise(0.006f, 0.4f, highPass: 3000f, seed: 9u));
        return Finish(b, 0.35f);
    }

    /// <summary>
    /// Two rising layers, noise opening from 300 to 6000 and a saw climbing from 110 to 700 Hz, set
    /// against a thump that falls. The thump marks the moment of launch and the others carry the
    /// motion away from it.
    /// </summary>
    private static SynthBuffer LaunchSound()
    {
        var b = SynthBuffer.OfSeconds(0.95f);
        b.Add(new Tone
        {
            Wave = Waveform.Noise, Duration = 0.45f, Envelope = new Envelope(0.15f, 0.5f, 0.1f, 0.25f), Volume = 0.9f,
            LowPass = 300f, LowPassEnd = 6000f, Seed = 13u,
        });
        b.Add(new Tone
        {
            Wave = Waveform.Saw, Frequency = 110f, EndFrequency = 700f, Duration = 0.5f, Envelope = new Envelope(0.05f, 0.4f, 0.3f, 0.25f),
            LowPass = 1500f, LowPassEnd = 4000f, Volume = 0.35f,
        });
        b.Add(Thump(110f, 40f, 0.3f, 1f));
        return Finish(b, 0.75f);
    }

    /// <summary>A bell-like strike: partials of a metal plate are not whole multiples of the lowest.</summary>
    private static SynthBuffer PlateSound()
    {
        var b = SynthBuffer.OfSeconds(0.7f);
        // The partials below are multiples of this one frequency, so changing the note moves the
        // whole bell. The higher a partial, the quieter it is and the sooner it dies, from 0.6 s
        // down to 0.08 s.
        float f = Hz("C6");
        b.Add(Pluck(Waveform.Sine, f, 0.6f, 1f));
        b.Add(Pluck(Waveform.Sine, f * 2.76f, 0.32f, 0.45f));
        b.Add(Pluck(Waveform.Sine, f * 5.40f, 0.16f, 0.22f));
        b.Add(Pluck(Waveform.Sine, f * 8.93f, 0.08f, 0.12f));
        b.Add(Noise(0.01f, 0.3f, highPass: 2000f, seed: 17u));
        return Finish(b, 0.5f);
    }

    private static SynthBuffer WinSound()
    {
        var b = SynthBuffer.OfSeconds(1.7f);
        // Shared voice with no pitch of its own: AtFrequency supplies one for each note, and the
        // held chord overrides length, envelope and volume on a copy.
        Tone brass = new()
        {
            Wave = Waveform.Square, Duty = 0.5f, Duration = 0.09f, Envelope = new Envelope(0.008f, 0.1f, 0.6f, 0.06f), LowPass = 2800f, Volume = 0.4f,
        };
        string[] run = ["G4", "C5", "E5", "G5"];
        // Four notes 0.11 s apart, the last at 0.33 s. The chord follows at 0.44 s, which is the
        // next beat of the same rhythm, so a change to this spacing must be carried over to the
        // 0.44 below.
        for (int i = 0; i < run.Length; i++) b.Add(brass.AtFrequency(Hz(run[i])), at: i * 0.11f);
        // The held chord, with a little vibrato for warmth.
        foreach (string n in (string[])["C5", "E5", "G5", "C6"])
        {
            b.Add(brass.AtFrequency(Hz(n)) with
            {
                Duration = 0.7f,
                Envelope = new Envelope(0.02f, 0.3f, 0.55f, 0.45f),
                VibratoRate = 5.5f,
                VibratoDepth = 0.1f,
                Volume = 0.28f,
            }, at: 0.44f);
            b.Add(Pluck(Waveform.Triangle, Hz(n), 0.9f, 0.3f), at: 0.44f);
        }
        b.Add(Thump(120f, 50f, 0.25f, 0.8f), at: 0.44f);
        float[] sparkle = [0.5f, 0.62f, 0.74f, 0.86f];
        // Even entries play G7 and odd ones C8, giving G, C, G, C over the held chord.
        for (int i = 0; i < sparkle.Length; i++) b.Add(Pluck(Waveform.Sine, Hz(i % 2 == 0 ? "G7" : "C8"), 0.15f, 0.2f), sparkle[i]);
        return Finish(b, 0.7f);
    }

    private static SynthBuffer LoseSound()
    {
        var b = SynthBuffer.OfSeconds(1.7f);
        // Each note is a semitone below the last, and they start at 0, 0.26 and 0.52 s. The final
        // E4 continues both patterns, entering at 3 * 0.26 = 0.78 s.
        string[] fall = ["G4", "F#4", "F4"];
        for (int i = 0; i < fall.Length; i++)
        {
            b.Add(new Tone
            {
                Wave = Waveform.Triangle, Frequency = Hz(fall[i]), Duration = 0.18f, Envelope = new Envelope(0.01f, 0.15f, 0.6f, 0.06f), Volume = 0.8f,
            }, at: i * 0.26f);
            // Doubles the triangle at the same pitch and time; the filtered square adds a reedy
            // edge at lower volume.
            b.Add(new Tone
            {
                Wave = Waveform.Square, Frequency = Hz(fall[i]), Duration = 0.18f, Envelope = new Envelope(0.01f, 0.15f, 0.5f, 0.06f),
                LowPass = 1000f, Volume = 0.3f,
            }, at: i * 0.26f);
        }
        // The last note sags and wobbles: the sad trombone, kept gentle.
        b.Add(new Tone
        {
            Wave = Waveform.Triangle, Frequency = Hz("E4"), EndFrequency = Hz("D#4"), Duration = 0.6f, Envelope = new Envelope(0.02f, 0.3f, 0.6f, 0.25f),
            VibratoRate = 5f, VibratoDepth = 0.45f, Volume = 0.85f,
        }, at: 0.78f);
        // Must keep the same glide, vibrato and start as the triangle above, or the two layers
        // would drift out of tune with each other.
        b.Add(new Tone
        {
            Wave = Waveform.Square, Frequency = Hz("E4"), EndFrequency = Hz("D#4"), Duration = 0.6f, Envelope = new Envelope(0.02f, 0.3f, 0.5f, 0.25f),
            LowPass = 900f, LowPassEnd = 500f, VibratoRate = 5f, VibratoDepth = 0.45f, Volume = 0.3f,
        }, at: 0.78f);
        return Finish(b, 0.5f);
    }

    private static SynthBuffer ClaimSound()
    {
        var b = SynthBuffer.OfSeconds(0.75f);
        // The frequency of 0 only fills the argument; both uses below set a real pitch with
        // AtFrequency before the tone is added.
        Tone coin = Pluck(Waveform.Square, 0f, 0.05f, 0.4f) with { Duty = 0.25f, LowPass = 6000f };
        for (int i = 0; i < 3; i++)
        {
            // Each coin is a whole tone, two of twelve semitones, above the one before: the
            // factors are 1, about 1.122 and about 1.26. Starts fall at 0, 0.12 and 0.24 s.
            float at = i * 0.12f, up = MathF.Pow(2f, i * 2f / 12f);
            b.Add(coin.AtFrequency(Hz("B5") * up) with { Duration = 0.045f, Envelope = new Envelope(0.002f, 0.04f, 0.8f, 0.01f) }, at);
            // Enters 0.05 s after the B5, just as that 0.045 s note ends, and rings longer: a
            // short note leading into a long one makes the coin.
            b.Add(coin.AtFrequency(Hz("E6") * up) with { Duration = 0.05f, Envelope = new Envelope(0.002f, 0.3f, 0f, 0.02f) }, at + 0.05f);
        }
        return Finish(b, 0.55f);
    }

    // ---- duel ----

    private static SynthBuffer DuelHitSound()
    {
        var b = SynthBuffer.OfSeconds(0.38f);
        // Three layers cover the range of the blow: this falling sine is the weight, the noise
        // with a closing filter is the body, and the 0.012 s of high noise is the snap.
        b.Add(Thump(170f, 48f, 0.22f, 1.2f));
        b.Add(new Tone
        {
            Wave = Waveform.Noise, Duration = 0.08f, Envelope = new Envelope(0.001f, 0.14f, 0f, 0.03f), Volume = 0.7f,
            LowPass = 3000f, LowPassEnd = 500f, Seed = 23u,
        });
        b.Add(Noise(0.012f, 0.5f, highPass: 2500f, seed: 29u));
        return Finish(b, 0.8f);
    }

    private static SynthBuffer DuelBlockSound()
    {
        var b = SynthBuffer.OfSeconds(0.4f);
        // The square and the first sine are an octave apart, 310 and 620 Hz, but 1370 and 2210 are
        // no whole multiples of them, which makes the ring metallic. The higher sines die sooner.
        b.Add(Pluck(Waveform.Square, 310f, 0.12f, 0.35f) with { LowPass = 2500f });
        b.Add(Pluck(Waveform.Sine, 620f, 0.3f, 0.5f));
        b.Add(Pluck(Waveform.Sine, 1370f, 0.22f, 0.35f));
        b.Add(Pluck(Waveform.Sine, 2210f, 0.14f, 0.25f));
        b.Add(Noise(0.04f, 0.45f, highPass: 3000f, seed: 31u));
        return Finish(b, 0.6f);
    }

    /// <summary>
    /// Noise alone, with no pitched tone. The low-pass rising from 1000 to 6000 makes it sweep, and
    /// the high-pass at 600 keeps rumble out.
    /// </summary>
    private static SynthBuffer SwipeSound()
    {
        var b = SynthBuffer.OfSeconds(0.26f);
        b.Add(new Tone
        {
            Wave = Waveform.Noise, Duration = 0.12f, Envelope = new Envelope(0.04f, 0.12f, 0f, 0.05f), Volume = 1f,
            LowPass = 1000f, LowPassEnd = 6000f, HighPass = 600f, Seed = 37u,
        });
        return Finish(b, 0.45f);
    }

    // ---- music ----

    /// <summary>
    /// Eight bars at 120 beats a minute, C - G - Am - F, then C - G - F - G to lead back round:
    /// soft pad and chord stabs, a bouncing bass, a light lead with an echo, kick, clap and hat.
    /// Every part wraps its tails onto the start, so the loop has no seam.
    /// </summary>
    private static SynthBuffer MusicLoop()
    {
        // A bar is 16 steps, so bar i starts at step i * bar, and the whole loop is 128 steps.
        const int bar = 16, bars = 8;
        // One row of MIDI notes for each bar. Inversions keep the voices between 57 and 67, so the
        // chords change without leaps; G, for example, is B, D, G. This and the roots array need
        // an entry for every bar, as the loops index both.
        int[][] chords =
        [
            [60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65],
            [60, 64, 67], [59, 62, 67], [57, 60, 65], [59, 62, 67],
        ];
        int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];

        var pad = new Sequencer(Bpm, 4, bar * bars);
        var padHigh = new Sequencer(Bpm, 4, bar * bars);
        Tone padVoice = new()
        {
            Wave = Waveform.Saw, Envelope = new Envelope(0.35f, 0.8f, 0.7f, 0.6f), LowPass = 1100f, Volume = 0.16f,
        };
        var stabs = new Sequencer(Bpm, 4, bar * bars);
        Tone stab = new()
        {
            Wave = Waveform.Square, Duty = 0.35f, Envelope = new Envelope(0.004f, 0.16f, 0f, 0.04f), LowPass = 2400f, Volume = 0.17f,
        };
        // Beats fall on steps 0, 4, 8 and 12, so these steps are the off-beats halfway between
        // them.
        int[] stabSteps = [2, 6, 10, 14];
        for (int i = 0; i < bars; i++)
            foreach (int n in chords[i])
            {
                // Held for 15.5 of 16 steps, a little short of the next chord. This layer is tuned
                // 6 cents flat and the octave above it 5 cents sharp at half strength, and the
                // slight mismatch makes the pad sound wider.
                pad.Note(padVoice, i * bar, bar - 0.5f, n, cents: -6f);
                padHigh.Note(padVoice, i * bar, bar - 0.5f, n + 12, 0.5f, cents: 5f);
                foreach (int s in stabSteps) stabs.Note(stab, i * bar + s, 1f, n + 12);
            }

        var bass = new Sequencer(Bpm, 4, bar * bars);
        Tone bassVoice = new()
        {
            Wave = Waveform.Triangle, Envelope = new Envelope(0.005f, 0.2f, 0.4f, 0.05f), LowPass = 900f, Volume = 0.7f,
        };
        // A note on each even step, alternating root and octave: bar 0 gives 48, 60, 48, 60 and so
        // on. The octave falls between the beats and is played softer, and a length of 1.6 out of
        // 2 steps leaves a gap that makes it bounce.
        for (int i = 0; i < bars; i++)
            for (int s = 0; s < bar; s += 2)
                bass.Note(bassVoice, i * bar + s, 1.6f, roots[i] + (s % 4 == 2 ? 12 : 0), s % 4 == 0 ? 1f : 0.75f);

        var lead = new Sequencer(Bpm, 4, bar * bars);
        Tone leadVoice = new()
        {
            Wave = Waveform.Square, Duty = 0.25f, Envelope = new Envelope(0.012f, 0.25f, 0.45f, 0.12f), LowPass = 2600f,
            VibratoRate = 5f, VibratoDepth = 0.08f, Volume = 0.3f,
        };
        // Each entry is a note and its length in steps, with a dash for a rest. Each string below
        // adds up to 16 steps, one bar; a bar that did not would shift the melody after it against
        // the chords.
        lead.Melody(leadVoice, 0,
            "E5:2 G5:2 A5:2 G5:2 E5:4 C5:4 " +
            "D5:2 E5:2 G5:4 D5:4 -:4 " +
            "C5:2 E5:2 A5:4 G5:2 E5:2 C5:4 " +
            "A4:2 C5:2 F5:4 E5:4 D5:4 " +
            "E5:2 G5:2 C6:4 B5:2 G5:2 E5:4 " +
            "D5:2 G5:2 B5:4 A5:2 G5:2 D5:4 " +
            "C5:2 F5:2 A5:4 G5:2 F5:2 A5:4 " +
            "G5:4 D5:2 E5:2 F5:2 D5:2 B4:4");

        var drums = new Sequencer(Bpm, 4, bar * bars);
        // The pattern string is one bar with a character for each step, so this kick lands on all
        // four beats.
        drums.Pattern(new Tone
        {
            Wave = Waveform.Sine, Frequency = 150f, EndFrequency = 45f, Duration = 0.07f, Envelope = new Envelope(0.001f, 0.22f, 0f, 0.02f),
            Volume = 0.75f,
        }, "x...x...x...x...");
        // Falls on steps 4 and 12, the second and fourth beats.
        drums.Pattern(Noise(0.11f, 0.22f, lowPass: 5000f, highPass: 900f, seed: 41u), "....x.......x...");
        // Plays on the off-beats, the same steps as the chord stabs; the o on step 15 is a softer
        // hit leading into the next bar.
        drums.Pattern(Noise(0.03f, 0.11f, highPass: 7000f, seed: 43u), "..x...x...x...xo", softVelocity: 0.55f);

        // The parts do not depend on each other, so they render side by side.
        Func<SynthBuffer>[] parts =
        [
            pad.Render, padHigh.Render, stabs.Render, bass.Render, drums.Render,
            () => lead.Render().Echo(3 * lead.StepSeconds, 0.3f, looped: true),
        ];
        // Each part renders from its own sequencer into its own slot, so the workers share nothing
        // they write to. The lead's echo comes back after 3 steps, 0.375 s.
        var rendered = new SynthBuffer[parts.Length];
        Parallel.For(0, parts.Length, i => rendered[i] = parts[i]());
        SynthBuffer mix = rendered[0];
        // Adds the parts into the first buffer one after another, once the parallel work is over.
        for (int i = 1; i < rendered.Length; i++) mix.Mix(rendered[i]);
        // Finish is not used here: trimming the tail would change the loop's length, and fading
        // the ends would leave a dip at each repeat. The filter runs in looped mode for the same
        // reason, to keep the join smooth.
        return mix.HighPass(20f, looped: true).Normalize(0.6f);
    }
}
