using System.Buffers.Binary;

namespace Engine;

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
