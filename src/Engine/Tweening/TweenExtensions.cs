using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of engine objects. Each one's target is the object it animates (the transform for
/// moves and turns, the camera for its field of view, the image, the group...), so
/// <see cref="TweenManager.Kill"/> on one object leaves the tweens of the others running.
/// None of these allocates once the pool is warm.
/// </summary>
public static class TweenExtensions
{
    private static TweenHandle Value(TweenManager m, TweenProperty p, object subject, Vector4 end, float duration)
    {
        Tween t = m.Spawn(p, subject, duration);
        t.To = end;
        return new TweenHandle(t);
    }

    private static TweenHandle Turn(TweenManager m, TweenProperty p, Transform subject, Quaternion end, float duration)
    {
        Tween t = m.Spawn(p, subject, duration);
        t.ToRot = Quaternion.Normalize(end);
        return new TweenHandle(t);
    }

    private static TweenManager Of(Transform t) => t.GameObject.World.Tweens;
    private static TweenManager Of(Component c) => c.GameObject.World.Tweens;
    private static Vector4 V(float x) => new(x, 0f, 0f, 0f);
    private static Vector4 V(Vector3 v) => new(v, 0f);

    // ---- transforms ----

    public static TweenHandle TweenPosition(this Transform t, Vector3 end, float duration) =>
        Value(Of(t), TweenProperty.Position, t, V(end), duration);

    public static TweenHandle TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Value(Of(t), TweenProperty.LocalPosition, t, V(end), duration);

    public static TweenHandle TweenPositionX(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.PositionX, t, V(end), duration);

    public static TweenHandle TweenPositionY(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.PositionY, t, V(end), duration);

    public static TweenHandle TweenPositionZ(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.PositionZ, t, V(end), duration);

    public static TweenHandle TweenLocalPositionX(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.LocalPositionX, t, V(end), duration);

    public static TweenHandle TweenLocalPositionY(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.LocalPositionY, t, V(end), duration);

    public static TweenHandle TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.LocalPositionZ, t, V(end), duration);

    /// <summary>Turns to a world rotation the shortest way (never more than half a turn).</summary>
    public static TweenHandle TweenRotation(this Transform t, Quaternion end, float duration) =>
        Turn(Of(t), TweenProperty.Rotation, t, end, duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static TweenHandle TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Turn(Of(t), TweenProperty.Rotation, t, MathX.Euler(eulerDegrees), duration);

    public static TweenHandle TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Turn(Of(t), TweenProperty.LocalRotation, t, end, duration);

    public static TweenHandle TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Turn(Of(t), TweenProperty.LocalRotation, t, MathX.Euler(eulerDegrees), duration);

    /// <summary>Tweens the local scale.</summary>
    public static TweenHandle TweenScale(this Transform t, Vector3 end, float duration) =>
        Value(Of(t), TweenProperty.Scale, t, V(end), duration);

    public static TweenHandle TweenScale(this Transform t, float end, float duration) =>
        Value(Of(t), TweenProperty.Scale, t, V(new Vector3(end)), duration);

    /// <summary>
    /// Kicks the local rotation by <paramref name="punch"/> (Euler degrees, about the object's own
    /// axes) and lets it swing back through the start rotation to the other side, dying away onto
    /// exactly the rotation it had when the punch started.
    /// </summary>
    /// <param name="vibrato">Whole swings per second (at least one over the punch).</param>
    /// <param name="elasticity">0: never swings past the start; 1: swings past it as far as the decay allows.</param>
    public static TweenHandle PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Tween tw = Of(t).Spawn(TweenProperty.PunchLocalRotation, t, duration);
        tw.To = V(punch);
        tw.Shape = new Vector2(Math.Max(0, vibrato), elasticity);
        return new TweenHandle(tw);
    }

    /// <summary>
    /// Shakes the local rotation about the rotation at its start, ending exactly on it. The shake's
    /// randomness comes from the tween system's own generator, never from the game's.
    /// </summary>
    /// <param name="strength">Largest offset per axis, Euler degrees.</param>
    /// <param name="vibrato">Shake points per second (at least two over the shake).</param>
    /// <param name="randomness">How far, in degrees (0 to 180), each kick strays from straight back and forth.</param>
    public static TweenHandle ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
    {
        Tween tw = Of(t).Spawn(TweenProperty.ShakeLocalRotation, t, duration);
        tw.To = V(strength);
        tw.Shape = new Vector2(Math.Max(0, vibrato), Math.Clamp(randomness, 0f, 180f));
        return new TweenHandle(tw);
    }

    /// <summary>
    /// Moves the world position to <paramref name="endPosition"/> in <paramref name="numJumps"/>
    /// hops, each rising <paramref name="jumpPower"/> above the straight line (world up) at its top.
    /// </summary>
    public static TweenHandle Jump(this Transform t, Vector3 endPosition, float jumpPower, int numJumps, float duration)
    {
        Tween tw = Of(t).Spawn(TweenProperty.Jump, t, duration);
        tw.To = V(endPosition);
        tw.Shape = new Vector2(jumpPower, Math.Max(1, numJumps));
        return new TweenHandle(tw);
    }

    // ---- camera ----

    /// <summary>Tweens the vertical field of view (degrees); the target is the camera, not its transform.</summary>
    public static TweenHandle TweenFieldOfView(this Camera camera, float end, float duration) =>
        Value(Of(camera), TweenProperty.FieldOfView, camera, V(end), duration);

    // ---- UI ----

    /// <summary>Tweens the colour of an image or a label.</summary>
    public static TweenHandle TweenColor(this Graphic graphic, Color end, float duration) =>
        Value(Of(graphic), TweenProperty.GraphicColor, graphic, Tween.ToVector(end), duration);

    /// <summary>Fades an image or a label, leaving its colour alone.</summary>
    public static TweenHandle TweenAlpha(this Graphic graphic, float end, float duration) =>
        Value(Of(graphic), TweenProperty.GraphicAlpha, graphic, V(end), duration);

    public static TweenHandle TweenFillAmount(this Image image, float end, float duration) =>
        Value(Of(image), TweenProperty.FillAmount, image, V(end), duration);

    public static TweenHandle TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Value(Of(group), TweenProperty.GroupAlpha, group, V(end), duration);

    /// <param name="snapping">Writes whole numbers only (counters that tick up).</param>
    public static TweenHandle TweenValue(this Slider slider, float end, float duration, bool snapping = false)
    {
        TweenHandle h = Value(Of(slider), TweenProperty.SliderValue, slider, V(end), duration);
        h.Live!.Snapping = snapping;
        return h;
    }

    // ---- materials ----

    /// <summary>Tweens a named colour of a material (the main one is "_Color"); the target is the material.</summary>
    public static TweenHandle TweenColor(this Material material, string property, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(property);
        TweenManager m = (World.Current ?? throw new InvalidOperationException("No world is current.")).Tweens;
        TweenHandle h = Value(m, TweenProperty.MaterialColor, material, Tween.ToVector(end), duration);
        h.Live!.Name = property;
        return h;
    }

    public static TweenHandle TweenColor(this Material material, Color end, float duration) =>
        material.TweenColor("_Color", end, duration);
}
