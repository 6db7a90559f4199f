using System.Buffers.Binary;

namespace Engine;

/// <summary>The shape of an oscillator.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>White noise; colour it with the tone's filters.</summary>
    Noise,
}

/// <summary>
/// Attack, decay to a sustain level held while the note is held, then release, in seconds.
/// The decay and release fall along a squared curve, which sounds less mechanical than a line.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: a click-free attack and a fall to silence over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>The level <paramref name="t"/> seconds after the start of a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate) => Shape(t, gate, Attack, Decay, Sustain, Release, Held(gate, Attack, Decay, Sustain));

    /// <summary>How long a note held for <paramref name="gate"/> seconds sounds, release included.</summary>
    public float Length(float gate) => MathF.Max(gate, 0f) + MathF.Max(Release, 0f);

    // Plain arguments, so the per-sample loop of the renderer can call it without copying the envelope.
    internal static float Shape(float t, float gate, float attack, float decay, float sustain, float release, float atGate)
    {
        if (t < 0f) return 0f;
        if (t <= gate) return Held(t, attack, decay, sustain);
        float r = t - gate;
        if (r >= release) return 0f;
        float x = 1f - r / release;
        return atGate * x * x;
    }

    internal static float Held(float t, float attack, float decay, float sustain)
    {
        if (t < attack) return t / attack;
        if (attack > 0f) t -= attack;
        if (decay <= 0f || t >= decay) return sustain;
        float x = 1f - t / decay;
        return sustain + (1f - sustain) * x * x;
    }
}

/// <summary>
/// One note of one oscillator: its wave, pitch (with an optional glide), envelope, filters and
/// level. A value type so a sound reads as a short list of tones.
/// </summary>
public record struct Tone
{
    public Tone() { }

    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Pitch at the start, in hertz.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Pitch reached at the end of the gate by an exponential glide; 0 keeps the pitch.</summary>
    public float EndFrequency { get; init; }

    /// <summary>How long the note is held, in seconds, before its release.</summary>
    public float Duration { get; init; } = 0.2f;

    public Envelope Envelope { get; init; } = Envelope.Pluck(0.2f);

    /// <summary>Peak level, 1 being full scale.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Share of the period a square wave is high.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Cutoff of a one-pole low-pass, in hertz; 0 leaves the tone unfiltered.</summary>
    public float LowPass { get; init; }

    /// <summary>Cutoff reached at the end of the gate (exponential sweep); 0 keeps <see cref="LowPass"/>.</summary>
    public float LowPassEnd { get; init; }

    /// <summary>Cutoff of a one-pole high-pass, in hertz; 0 leaves the lows in.</summary>
    public float HighPass { get; init; }

    public float VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Seed of the noise, so the same tone always renders the same samples.</summary>
    public uint Seed { get; init; } = 1u;

    /// <summary>Seconds from the start to the end of the release.</summary>
    public readonly float Length => Envelope.Length(Duration);

    /// <summary>This tone moved to another pitch, its glide moved with it.</summary>
    public readonly Tone AtFrequency(float hz) => this with
    {
        Frequency = hz,
        EndFrequency = EndFrequency > 0f && Frequency > 0f ? EndFrequency * hz / Frequency : 0f,
    };
}

/// <summary>
/// A float mixing buffer with the few effects the game's sounds need. One-shot sounds are
/// rendered into a buffer as long as their longest tone; a music loop passes <c>wrap</c> so tails
/// that run past the end sound again at the start, and the filters warm up on the loop itself,
/// which makes the end join the start without a click.
/// </summary>
public sealed class SynthBuffer
{
    public SynthBuffer(int length, int sampleRate = Synth.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Samples = new float[length];
        SampleRate = sampleRate;
    }

    /// <summary>A buffer of <paramref name="seconds"/>, rounded up to whole samples.</summary>
    public static SynthBuffer OfSeconds(float seconds, int sampleRate = Synth.DefaultSampleRate) =>
        new((int)MathF.Ceiling(MathF.Max(seconds, 0f) * sampleRate), sampleRate);

    /// <summary>A buffer just long enough for all of <paramref name="tones"/> started together.</summary>
    public static SynthBuffer For(params ReadOnlySpan<Tone> tones)
    {
        float longest = 0f;
        foreach (Tone t in tones) longest = MathF.Max(longest, t.Length);
        var buffer = OfSeconds(longest);
        foreach (Tone t in tones) buffer.Add(t);
        return buffer;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Length => Samples.Length;
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>Mixes a tone in from <paramref name="at"/> seconds; past the end it is cut, or with <paramref name="wrap"/> it goes on at the start.</summary>
    public SynthBuffer Add(in Tone tone, float at = 0f, bool wrap = false) =>
        AddAt(tone, (int)MathF.Round(at * SampleRate), wrap);

    /// <summary>Mixes a tone in from sample <paramref name="start"/>.</summary>
    public SynthBuffer AddAt(in Tone tone, int start, bool wrap = false)
    {
        Synth.MixInto(Synth.RenderTone(tone, SampleRate), Samples, start, 1f, wrap);
        return this;
    }

    /// <summary>Mixes another buffer of the same rate in, scaled by <paramref name="gain"/>, from sample <paramref name="start"/>.</summary>
    public SynthBuffer Mix(SynthBuffer other, float gain = 1f, int start = 0, bool wrap = false)
    {
        if (other.SampleRate != SampleRate) throw new ArgumentException($"cannot mix {other.SampleRate} Hz into {SampleRate} Hz", nameof(other));
        Synth.MixInto(other.Samples, Samples, start, gain, wrap);
        return this;
    }

    public SynthBuffer Gain(float gain)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        return this;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public SynthBuffer LowPass(float cutoffHz, bool looped = false)
    {
        float a = Synth.OnePole(cutoffHz, SampleRate);
        float y = looped ? WarmUp(a) : 0f;
        for (int i = 0; i < Samples.Length; i++) Samples[i] = y += a * (Samples[i] - y);
        return this;
    }

    /// <summary>One-pole high-pass over the whole buffer; at ~20 Hz it takes out any offset from zero.</summary>
    public SynthBuffer HighPass(float cutoffHz, bool looped = false)
    {
        float a = Synth.OnePole(cutoffHz, SampleRate);
        float low = looped ? WarmUp(a) : 0f;
        for (int i = 0; i < Samples.Length; i++)
        {
            low += a * (Samples[i] - low);
            Samples[i] -= low;
        }
        return this;
    }

    // Runs the filter over the loop once, unwritten, so its state at the start is the state the end leaves.
    // The high-pass keeps its low-passed part as state, so both warm up the same way.
    private float WarmUp(float a)
    {
        float y = 0f;
        for (int i = 0; i < Samples.Length; i++) y += a * (Samples[i] - y);
        return y;
    }

    /// <summary>
    /// A feedback echo: each repeat <paramref name="delay"/> seconds after the last, <paramref name="feedback"/> as loud.
    /// A one-shot needs room at its end for the repeats; a loop feeds its end into its start.
    /// </summary>
    public SynthBuffer Echo(float delay, float feedback, bool looped = false)
    {
        int d = (int)MathF.Round(delay * SampleRate);
        int n = Samples.Length;
        if (d <= 0 || d >= n || feedback == 0f) return this;
        feedback = Math.Clamp(feedback, -0.95f, 0.95f);
        if (!looped)
        {
            for (int i = d; i < n; i++) Samples[i] += feedback * Samples[i - d];
            return this;
        }
        // The echo of the end lands on the start: one pass on the dry signal, then the wet tail laid in again.
        var dry = (float[])Samples.Clone();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) j += n;
                Samples[i] = dry[i] + feedback * Samples[j];
            }
        return this;
    }

    /// <summary>
    /// This buffer without its tail below <paramref name="threshold"/> (a few milliseconds are kept),
    /// so a one-shot does not hold a voice for silence; itself if there is nothing to cut.
    /// </summary>
    public SynthBuffer TrimEnd(float threshold = 0.0005f, float keepSeconds = 0.005f)
    {
        int last = Samples.Length - 1;
        while (last >= 0 && MathF.Abs(Samples[last]) < threshold) last--;
        int length = Math.Min(Samples.Length, last + 1 + (int)(keepSeconds * SampleRate));
        if (length >= Samples.Length) return this;
        var trimmed = new SynthBuffer(length, SampleRate);
        Array.Copy(Samples, trimmed.Samples, length);
        return trimmed;
    }

    /// <summary>Short fades at both ends, so a one-shot can never start or stop with a click.</summary>
    public SynthBuffer FadeEdges(float seconds = 0.003f)
    {
        int f = Math.Min((int)(seconds * SampleRate), Samples.Length / 2);
        for (int i = 0; i < f; i++)
        {
            float g = (i + 0.5f) / f;
            Samples[i] *= g;
            Samples[^(i + 1)] *= g;
        }
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is at <paramref name="peak"/>; silence stays silent.</summary>
    public SynthBuffer Normalize(float peak)
    {
        float max = 0f;
        for (int i = 0; i < Samples.Length; i++) max = MathF.Max(max, MathF.Abs(Samples[i]));
        return max > 1e-9f ? Gain(peak / max) : this;
    }

    /// <summary>16-bit PCM; anything beyond full scale is clipped.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float v = Samples[i];
            if (float.IsNaN(v)) v = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }
}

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

/// <summary>Oscillators, note names and a few measurements of rendered sound.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A note name such as <c>C4</c>, <c>F#3</c> or <c>Bb5</c> as a MIDI note (C4 = 60).</summary>
    /// <exception cref="FormatException">Not a note name.</exception>
    public static int NoteToMidi(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ReadOnlySpan<char> s = name.AsSpan().Trim();
        int semitone = s.Length == 0 ? -1 : char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) throw new FormatException($"'{name}' is not a note name (C, D, E, F, G, A or B, then an octave)");
        int i = 1;
        if (i < s.Length && s[i] == '#') { semitone++; i++; }
        else if (i < s.Length && s[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(s[i..], out int octave) || octave < -1 || octave > 9)
            throw new FormatException($"'{name}' has no octave from -1 to 9 after the note");
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>Coefficient of a one-pole filter; a cheap match of the exact exponential form.</summary>
    internal static float OnePole(float cutoffHz, int sampleRate)
    {
        float w = 2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.45f) / sampleRate;
        return w / (1f + w);
    }

    /// <summary>The samples of one tone on its own, release included.</summary>
    internal static float[] RenderTone(in Tone tone, int sampleRate)
    {
        int count = (int)MathF.Ceiling(tone.Length * sampleRate);
        var output = new float[Math.Max(count, 0)];
        float dt = 1f / sampleRate;
        float gate = MathF.Max(tone.Duration, 0f);
        int gateSamples = Math.Max((int)(gate * sampleRate), 1);
        Envelope envelope = tone.Envelope;
        float attack = envelope.Attack, decay = envelope.Decay, sustain = envelope.Sustain, release = envelope.Release;
        float atGate = Envelope.Held(gate, attack, decay, sustain);
        float volume = tone.Volume;
        Waveform wave = tone.Wave;

        float freq = MathF.Max(tone.Frequency, 0f);
        float freqStep = tone.EndFrequency > 0f && freq > 0f ? MathF.Pow(tone.EndFrequency / freq, 1f / gateSamples) : 1f;
        float cutoff = tone.LowPass;
        float cutoffStep = tone.LowPass > 0f && tone.LowPassEnd > 0f ? MathF.Pow(tone.LowPassEnd / tone.LowPass, 1f / gateSamples) : 1f;
        float hp = tone.HighPass > 0f ? OnePole(tone.HighPass, sampleRate) : 0f;
        float duty = Math.Clamp(tone.Duty, 0.05f, 0.95f);
        float pulseScale = 0.5f / MathF.Max(duty, 1f - duty);
        float vibratoRate = 2f * MathF.PI * tone.VibratoRate;
        float vibrato = tone.VibratoDepth != 0f && tone.VibratoRate > 0f ? tone.VibratoDepth / 12f * MathF.Log(2f) : 0f;
        // Triangle and saw begin mid-cycle, so every wave starts at zero.
        float phase = wave is Waveform.Triangle ? 0.25f : wave is Waveform.Saw ? 0.5f : 0f;
        uint noise = tone.Seed == 0u ? 0x9E3779B9u : tone.Seed;
        float low = 0f, highLow = 0f;
        float a = cutoff > 0f ? OnePole(cutoff, sampleRate) : 1f;

        float wobble = 1f;
        for (int i = 0; i < output.Length; i++)
        {
            float t = i * dt;
            // A vibrato moves slowly: a new pitch factor every 16 samples is inaudibly close and far cheaper.
            if (vibrato != 0f && (i & 15) == 0) wobble = MathF.Exp(vibrato * MathF.Sin(vibratoRate * t));
            float inc = freq * dt * wobble;
            float v;
            switch (wave)
            {
                case Waveform.Sine:
                    v = MathF.Sin(phase * (2f * MathF.PI));
                    break;
                case Waveform.Square:
                {
                    v = phase < duty ? 1f : -1f;
                    v += PolyBlep(phase, inc);
                    float q = phase - duty;
                    if (q < 0f) q += 1f;
                    v -= PolyBlep(q, inc);
                    // Centred on zero at any duty, then scaled so its taller side reaches 1.
                    v = (v - (2f * duty - 1f)) * pulseScale;
                    break;
                }
                case Waveform.Triangle:
                    v = 1f - 4f * MathF.Abs(phase - 0.5f);
                    break;
                case Waveform.Saw:
                    v = 2f * phase - 1f - PolyBlep(phase, inc);
                    break;
                default:
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    v = noise * (2f / uint.MaxValue) - 1f;
                    break;
            }
            phase += inc;
            if (phase >= 1f) phase -= MathF.Floor(phase);

            if (cutoff > 0f)
            {
                if (cutoffStep != 1f && i < gateSamples && (i & 15) == 0) a = OnePole(cutoff, sampleRate);
                low += a * (v - low);
                v = low;
            }
            if (hp > 0f)
            {
                highLow += hp * (v - highLow);
                v -= highLow;
            }
            output[i] = v * volume * Envelope.Shape(t, gate, attack, decay, sustain, release, atGate);

            if (i < gateSamples)
            {
                freq *= freqStep;
                cutoff *= cutoffStep;
            }
        }
        return output;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> from sample <paramref name="start"/>, cut at the end or wrapped to the start.</summary>
    internal static void MixInto(float[] source, float[] into, int start, float gain, bool wrap)
    {
        int n = into.Length;
        if (n == 0) return;
        int from = 0;
        if (start < 0)
        {
            from = -start;
            start = 0;
        }
        // In runs that each fit the target, so the inner loop has no wrap test.
        while (from < source.Length)
        {
            if (start >= n)
            {
                if (!wrap) return;
                start %= n;
            }
            int count = Math.Min(source.Length - from, n - start);
            Span<float> target = into.AsSpan(start, count);
            ReadOnlySpan<float> part = source.AsSpan(from, count);
            for (int i = 0; i < target.Length; i++) target[i] += part[i] * gain;
            from += count;
            start += count;
        }
    }

    // Rounds the corner of a jump at phase 0, so squares and saws do not alias into a hiss.
    private static float PolyBlep(float p, float inc)
    {
        if (inc <= 0f) return 0f;
        if (p < inc)
        {
            float x = p / inc;
            return x + x - x * x - 1f;
        }
        if (p > 1f - inc)
        {
            float x = (p - 1f) / inc;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>The loudest sample as a fraction of full scale.</summary>
    public static float Peak(ReadOnlySpan<short> pcm)
    {
        int max = 0;
        foreach (short s in pcm) max = Math.Max(max, Math.Abs((int)s));
        return max / (float)short.MaxValue;
    }

    /// <summary>Root mean square as a fraction of full scale.</summary>
    public static float Rms(ReadOnlySpan<short> pcm)
    {
        if (pcm.IsEmpty) return 0f;
        double sum = 0;
        foreach (short s in pcm) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / pcm.Length) / short.MaxValue);
    }

    /// <summary>The mean, as a fraction of full scale: how far the wave sits off zero.</summary>
    public static float Mean(ReadOnlySpan<short> pcm)
    {
        if (pcm.IsEmpty) return 0f;
        long sum = 0;
        foreach (short s in pcm) sum += s;
        return (float)((double)sum / pcm.Length / short.MaxValue);
    }

    /// <summary>A mono 16-bit WAV file of the samples, to listen to a sound outside the game.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var bytes = new byte[44 + pcm.Length * 2];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + pcm.Length * 2);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], pcm[i]);
        return bytes;
    }
}
