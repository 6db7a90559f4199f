namespace Engine;

/// <summary>Shapes of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InSine,
    OutSine,
    InOutSine,
    OutBounce,
    OutElastic,
}

/// <summary>What a looping tween does when one play ends.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays forward again.</summary>
    Restart,

    /// <summary>Plays backward on every second loop, so two loops go there and back.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>The ease curves: progress t in [0, 1] to eased progress (Back and Elastic leave [0, 1] on the way).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackCubic = BackOvershoot + 1f;
    private const float HalfPi = MathF.PI * 0.5f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                { float u = 2f - 2f * t; return 1f - u * u * 0.5f; }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = 2f - 2f * t; return 1f - u * u * u * 0.5f; }
            case Ease.InBack: return t * t * (BackCubic * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * (BackCubic * u + BackOvershoot); }
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    // Four parabolic hops, each a quarter of the height of the last.
    private static float OutBounce(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
