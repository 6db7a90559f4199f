using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// For things that only show, or only matter near the fighter: whether they are in sight of the
/// camera, and how long they can go without looking again.
/// </summary>
internal static class FarOff
{
    /// <summary>Faster than the camera or the fighter ever move (the camera reaches about 70 m/s following the finish enemy's flight).</summary>
    public const float TopSpeed = 100f;

    // The camera takes longer than this to turn round (its quickest transition is 0.2 s).
    private const int TurnFrames = 10;

    // How far behind the camera something's middle may be and a part of it still show.
    private const float BehindMargin = 4f;

    /// <summary>Frames to skip (0: look again next frame) for something <paramref name="distance"/> away that matters within <paramref name="reach"/>.</summary>
    public static int FramesBeforeReach(float distance, float reach)
    {
        // Real time, which slow motion does not slow.
        float perFrame = TopSpeed * MathF.Max(Time.UnscaledDeltaTime, 1f / 240f);
        float frames = (distance - reach) / perFrame;
        return frames < 1f ? 0 : (int)MathF.Min(frames, Behaviour.MostFramesSkipped);
    }

    /// <summary>
    /// Whether something at <paramref name="at"/> is in sight: within <paramref name="reach"/> of the
    /// camera and not behind it. Out of sight, <paramref name="rest"/> is the frames it may skip before
    /// it could come into sight.
    /// </summary>
    public static bool InSight(Camera cam, Vector3 at, float reach, out int rest)
    {
        Transform view = cam.Transform;
        Vector3 toIt = at - view.Position;
        rest = FramesBeforeReach(toIt.Length(), reach);
        if (rest > 0) return false;
        if (Vector3.Dot(toIt, view.Forward) >= -BehindMargin) return true;
        rest = TurnFrames;
        return false;
    }
}
