namespace Engine;

/// <summary>
/// A step sequencer for a loop: notes are placed on steps of a fixed tempo, and rendering wraps
/// the tails of the last notes onto the start so the loop plays on without a seam.
/// </summary>
public sealed class Sequencer
{
    private readonly List<(Tone tone, double step)> _events = new();

    /// <param name="bpm">Beats per minute.</param>
    /// <param name="stepsPerBeat">4 gives sixteenth notes in 4/4.</param>
    /// <param name="steps">Length of the loop in steps.</param>
    public Sequencer(float bpm, int stepsPerBeat, int steps, int sampleRate = Synth.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bpm);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepsPerBeat);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        SampleRate = sampleRate;
        Steps = steps;
        StepSamples = 60.0 * sampleRate / (bpm * stepsPerBeat);
        LengthSamples = (int)Math.Round(StepSamples * steps);
    }

    public int SampleRate { get; }
    public int Steps { get; }
    public double StepSamples { get; }
    public float StepSeconds => (float)(StepSamples / SampleRate);
    public int LengthSamples { get; }

    /// <summary>The instrument at a MIDI note (60 = middle C), held for <paramref name="lengthSteps"/>.</summary>
    /// <param name="cents">Detuning in hundredths of a semitone, to thicken a doubled voice.</param>
    public Sequencer Note(in Tone instrument, double step, float lengthSteps, int midiNote, float velocity = 1f, float cents = 0f)
    {
        _events.Add((instrument.AtFrequency(Synth.MidiToHz(midiNote) * MathF.Pow(2f, cents / 1200f)) with
        {
            Duration = lengthSteps * StepSeconds,
            Volume = instrument.Volume * velocity,
        }, step));
        return this;
    }

    /// <summary>The instrument as it is (a drum), on one step.</summary>
    public Sequencer Hit(in Tone instrument, double step, float velocity = 1f)
    {
        _events.Add((instrument with { Volume = instrument.Volume * velocity }, step));
        return this;
    }

    /// <summary>
    /// A drum pattern, one character a step, repeated to the end of the loop: 'x' a hit, 'o' a soft
    /// hit, anything else a rest.
    /// </summary>
    public Sequencer Pattern(in Tone instrument, string pattern, float softVelocity = 0.5f)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        for (int s = 0; s < Steps; s++)
        {
            char c = pattern[s % pattern.Length];
            if (c == 'x') Hit(instrument, s);
            else if (c == 'o') Hit(instrument, s, softVelocity);
        }
        return this;
    }

    /// <summary>
    /// A line of notes from <paramref name="startStep"/>: words like <c>E5:2</c> (note, octave, length in
    /// steps; the length defaults to 1) or <c>-:2</c> for a rest.
    /// </summary>
    /// <exception cref="FormatException">A word that is not a note.</exception>
    public Sequencer Melody(in Tone instrument, int startStep, string notes, float velocity = 1f, float gate = 0.9f)
    {
        int step = startStep;
        foreach (string word in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = word.IndexOf(':');
            string name = colon < 0 ? word : word[..colon];
            int length = 1;
            if (colon >= 0 && (!int.TryParse(word.AsSpan(colon + 1), out length) || length <= 0))
                throw new FormatException($"'{word}': the length after ':' must be a whole number of steps");
            if (name != "-") Note(instrument, step, length * gate, Synth.NoteToMidi(name), velocity);
            step += length;
        }
        return this;
    }

    /// <summary>The loop: exactly <see cref="LengthSamples"/> long, tails wrapped to the start.</summary>
    public SynthBuffer Render()
    {
        var buffer = new SynthBuffer(LengthSamples, SampleRate);
        // A loop repeats itself: each distinct note is rendered once and laid in wherever it falls.
        var rendered = new Dictionary<Tone, float[]>();
        foreach ((Tone tone, double step) in _events)
        {
            if (!rendered.TryGetValue(tone, out float[]? samples)) rendered[tone] = samples = Synth.RenderTone(tone, SampleRate);
            Synth.MixInto(samples, buffer.Samples, (int)Math.Round(step * StepSamples) % Math.Max(LengthSamples, 1), 1f, wrap: true);
        }
        return buffer;
    }
}
