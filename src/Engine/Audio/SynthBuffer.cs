namespace Engine;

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
