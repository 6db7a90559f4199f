/*
 * Accumulates scaled and unscaled time for one world, and exposes the current world's values
 * through a static facade. World.RunFrame calls BeginFrame before any game code and EndFrame after
 * the destroys, so the frame's values hold still in between. During physics the world raises
 * InFixedStep, which switches DeltaTime to the fixed step.
 */
namespace Engine;

/// <summary>Frame timing of one world.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the game simulates, so a stall never tunnels objects.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int TargetFrameRate { get; set; } = 60;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = MathF.Max(0f, value);
    }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Running average of recent frame times, scaled by the time scale.</summary>
    public float SmoothDeltaTime => _smoothUnscaled * _timeScale;

    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>
    /// World.RunPhysics adds each frame's scaled delta and subtracts one FixedDeltaTime per step;
    /// the remainder carries over, so 0.05 at a 0.02 step runs two steps and leaves 0.01.
    /// </summary>
    internal float FixedAccumulator;
    internal bool InFixedStep;

    /// <summary>Between BeginFrame and EndFrame; outside it the frame counter already names the next frame.</summary>
    internal bool InFrame;

    private float _deltaTime;
    private float _smoothUnscaled = 1f / 60f;
    private bool _first = true;

    internal void BeginFrame(float unscaledDelta)
    {
        InFrame = true;
        // Time cut off here is lost to both clocks: with the default limit, a 0.5 s stall advances
        // UnscaledTime by only a third of a second.
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        // Fixed for the frame: a later TimeScale change reaches SmoothDeltaTime at once but
        // DeltaTime only next frame.
        _deltaTime = unscaledDelta * _timeScale;
        // A zero first delta keeps the 1/60 seed; later frames move a fifth of the way, so 0.010
        // then 0.020 gives 0.012.
        if (_first) { _smoothUnscaled = unscaledDelta > 0f ? unscaledDelta : _smoothUnscaled; _first = false; }
        else _smoothUnscaled += (unscaledDelta - _smoothUnscaled) * 0.2f;
        Time += _deltaTime;
        UnscaledTime += unscaledDelta;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}

/// <summary>The current world's clock, for game code.</summary>
public static class Time
{
    /// <summary>
    /// Looked up on every access, so it follows MakeCurrent; throws until a World has been
    /// constructed.
    /// </summary>
    private static FrameClock C => World.Current!.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float SmoothDeltaTime => C.SmoothDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float GameTime => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static int FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
