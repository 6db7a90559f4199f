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
