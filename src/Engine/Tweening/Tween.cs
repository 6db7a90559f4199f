using System.Numerics;

namespace Engine;

/// <summary>What a tween writes. An id plus the object, instead of a closure, keeps starting a tween allocation-free.</summary>
internal enum TweenProperty : byte
{
    CustomFloat,
    CustomVector2,
    CustomVector3,
    CustomColor,
    CustomRotation,
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    PositionZ,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    Rotation,
    LocalRotation,
    Scale,
    FieldOfView,
    GraphicColor,
    GraphicAlpha,
    FillAmount,
    GroupAlpha,
    SliderValue,
    MaterialColor,
    PunchLocalRotation,
    ShakeLocalRotation,
    Jump,
}

internal enum TweenState : byte
{
    Playing,
    Completed,
    Killed,
}

/// <summary>
/// The pooled state of one tween. Game code never holds one: it gets a <see cref="TweenHandle"/>,
/// which stops working once this object is reused for another tween.
/// Values live in plain fields: a float in From.X, vectors in X/Y/Z, colours in all four,
/// rotations in FromRot/ToRot.
/// </summary>
internal sealed class Tween
{
    internal readonly TweenManager Manager;
    internal int Id;
    internal TweenState State;
    internal TweenProperty Property;

    /// <summary>The object written to.</summary>
    internal object? Subject;

    /// <summary>The object the tween is killed by; the subject unless changed.</summary>
    internal object? Target;

    internal string? Name;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal Vector4 From;
    internal Vector4 To;
    internal Quaternion FromRot = Quaternion.Identity;
    internal Quaternion ToRot = Quaternion.Identity;

    /// <summary>Punch: vibrato, elasticity. Shake: vibrato, randomness. Jump: height, count.</summary>
    internal Vector2 Shape;
    internal uint Seed;

    /// <summary>The duration as given (a speed when speed-based).</summary>
    internal float DurationArg;
    internal float Duration;
    internal float Delay;

    /// <summary>Seconds since the tween was made, its delay included.</summary>
    internal float Time;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool SpeedBased;
    internal bool Unscaled;
    internal bool IsFrom;
    internal bool Snapping;
    internal bool Started;
    internal bool Fresh;
    // Held where it is: its clock stands still until resumed.
    internal bool Paused;

    /// <summary>Inside a sequence: sitting on its end, so its callback has run for this pass.</summary>
    internal bool AtEnd;
    internal float CreatedAt;
    internal float CreatedAtUnscaled;
    internal Action? Completed;
    internal Sequence? Sequence;

    internal Tween(TweenManager manager) => Manager = manager;

    internal bool IsRotation => Property is TweenProperty.CustomRotation or TweenProperty.Rotation or TweenProperty.LocalRotation;
    internal bool IsRelative => Property is TweenProperty.PunchLocalRotation or TweenProperty.ShakeLocalRotation;

    internal float Elapsed => Started ? MathF.Max(0f, Time - Delay) : 0f;

    internal object ErrorOwner => Target switch
    {
        Transform t => t.GameObject,
        null => Subject switch { Transform t => t.GameObject, null => "tween", var s => s },
        var o => o,
    };

    internal bool TargetGone => IsGone(Subject) || (!ReferenceEquals(Target, Subject) && IsGone(Target));

    internal static bool IsGone(object? o) => o switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    internal void Reset(TweenProperty property, object? subject, float duration)
    {
        Id++;
        State = TweenState.Playing;
        Property = property;
        Subject = subject;
        Target = subject;
        DurationArg = MathF.Max(0f, duration);
        Duration = DurationArg;
        Delay = 0f;
        Time = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = TweenManager.DefaultEase;
        SpeedBased = Unscaled = IsFrom = Snapping = Started = AtEnd = Paused = false;
        Fresh = true;
        From = To = default;
        FromRot = ToRot = Quaternion.Identity;
        Shape = default;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive.</summary>
    internal void Release()
    {
        // The state stays: a handle reads how its tween ended until the object is reused.
        Subject = Target = null;
        Name = null;
        Getter = Setter = null;
        Completed = null;
        Sequence = null;
    }

    /// <summary>Captures the start value; runs at the first update after the delay.</summary>
    internal void Begin()
    {
        Started = true;
        Read(out Vector4 v, out Quaternion q);
        if (IsRelative)
        {
            FromRot = q;
            if (Property == TweenProperty.ShakeLocalRotation) Seed = Manager.NextShakeSeed();
            return;
        }
        if (IsFrom)
        {
            From = To;
            FromRot = ToRot;
            To = v;
            ToRot = q;
        }
        else
        {
            From = v;
            FromRot = q;
        }
        // Both signs are the same rotation; picking the near one makes the slerp go the short way.
        if (Quaternion.Dot(FromRot, ToRot) < 0f) ToRot = -ToRot;
        if (!SpeedBased) return;
        if (DurationArg > 0f) Duration = Distance() / DurationArg;
        else
        {
            Duration = 0f;
            Manager.Warn($"a speed-based {Property} tween has speed 0; it ends at once");
        }
    }

    private float Distance()
    {
        Vector4 d = To - From;
        switch (Property)
        {
            case TweenProperty.CustomVector2:
                return new Vector2(d.X, d.Y).Length();
            case TweenProperty.CustomVector3 or TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.Scale
                or TweenProperty.Jump:
                return new Vector3(d.X, d.Y, d.Z).Length();
            case TweenProperty.CustomColor or TweenProperty.GraphicColor or TweenProperty.MaterialColor:
                return d.Length();
            case TweenProperty.CustomRotation or TweenProperty.Rotation or TweenProperty.LocalRotation:
                return MathX.Angle(FromRot, ToRot);
            default:
                return MathF.Abs(d.X);
        }
    }

    /// <summary>Writes the value at <paramref name="play"/> seconds after the start (delay excluded).</summary>
    internal void Apply(float play)
    {
        int loop = 0;
        float t = 1f;
        if (Duration > 0f)
        {
            double k = Math.Floor(play / (double)Duration);
            if (Loops > 0 && k > Loops - 1) k = Loops - 1;
            loop = (int)Math.Min(k, int.MaxValue - 1);
            t = MathX.Clamp01((float)(play - k * Duration) / Duration);
        }
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = Easing.Evaluate(Ease, backward ? 1f - t : t);
        Sample(LoopType == LoopType.Incremental ? loop + e : e, e);
    }

    /// <summary>Writes the exact value the last loop ends on, so rounding never leaves a tween short of its end.</summary>
    internal void WriteFinal()
    {
        if (IsRelative)
        {
            Write(default, FromRot);
            return;
        }
        int last = Loops > 0 ? Loops - 1 : 0;
        if (LoopType == LoopType.Yoyo && (last & 1) == 1) Write(From, FromRot);
        else if (LoopType == LoopType.Incremental && last > 0) Sample(Loops, 1f);
        else Write(To, ToRot);
    }

    /// <summary>Writes the value at progress <paramref name="s"/> (1 = one full change); <paramref name="e"/> is the eased progress of the loop.</summary>
    private void Sample(float s, float e)
    {
        switch (Property)
        {
            case TweenProperty.PunchLocalRotation:
                Write(default, FromRot * MathX.Euler(new Vector3(To.X, To.Y, To.Z) * PunchCurve(MathX.Clamp01(e))));
                return;
            case TweenProperty.ShakeLocalRotation:
                Write(default, FromRot * MathX.Euler(ShakeOffset(MathX.Clamp01(e))));
                return;
            case TweenProperty.Jump:
            {
                Vector4 p = From + (To - From) * s;
                p.Y += Shape.X * MathF.Abs(MathF.Sin(MathF.PI * Shape.Y * MathX.Clamp01(e)));
                Write(p, default);
                return;
            }
        }
        if (IsRotation)
        {
            Quaternion change = Quaternion.Inverse(FromRot) * ToRot;
            Write(default, Quaternion.Normalize(FromRot * Slerp(Quaternion.Identity, change, s)));
        }
        else
        {
            Write(From + (To - From) * s, default);
        }
    }

    /// <summary>Slerp that also extrapolates (OutBack, incremental loops); the inputs are already on the same side.</summary>
    private static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float dot = MathX.Clamp(Quaternion.Dot(a, b), -1f, 1f);
        if (dot > 0.9995f) return Quaternion.Normalize(a + (b - a) * t);
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        return a * (MathF.Sin((1f - t) * theta) / sin) + b * (MathF.Sin(t * theta) / sin);
    }

    /// <summary>
    /// Out to the punch, back through the start to the other side, and so on, dying away to
    /// exactly zero at the end. Vibrato counts whole swings per second (at least one);
    /// elasticity scales the swings past the start.
    /// </summary>
    private float PunchCurve(float t)
    {
        if (t >= 1f) return 0f;
        float swings = MathF.Max(1f, MathF.Round(Shape.X * Duration));
        float peak = 0.25f / swings;
        float envelope = t <= peak ? 1f : (1f - t) / (1f - peak);
        float wave = MathF.Sin(2f * MathF.PI * swings * t);
        return wave >= 0f ? envelope * wave : envelope * wave * MathX.Clamp01(Shape.Y);
    }

    /// <summary>
    /// Straight runs between shake points. Point i is a pure function of the tween's seed, so the
    /// shake needs no buffer and can be played backward in a sequence.
    /// </summary>
    private Vector3 ShakeOffset(float t)
    {
        int points = Math.Max(2, (int)MathF.Round(Shape.X * Duration));
        float at = t * points;
        int i = Math.Min((int)at, points - 1);
        return Vector3.Lerp(ShakePoint(i, points), ShakePoint(i + 1, points), at - i);
    }

    private Vector3 ShakePoint(int i, int points)
    {
        var strength = new Vector3(To.X, To.Y, To.Z);
        var axes = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        if (i <= 0 || i >= points || axes == Vector3.Zero) return Vector3.Zero;
        // Directions stay on the axes that shake, so a one-axis shake kicks by its full strength.
        Vector3 baseDir = OnAxes(RandomUnit(0), axes, Vector3.Normalize(axes));
        Vector3 dir = baseDir;
        Vector3 turnAxis = Vector3.Cross(baseDir, RandomUnit(2 * i + 1));
        if (turnAxis.LengthSquared() > 1e-8f)
        {
            float angle = Shape.Y * MathX.Deg2Rad * Hash01(2 * i + 2);
            dir = OnAxes(Vector3.Transform(baseDir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(turnAxis), angle)), axes, baseDir);
        }
        float side = (i & 1) == 1 ? 1f : -1f;
        float fade = 1f - i / (float)points;
        return dir * side * fade * strength;
    }

    private static Vector3 OnAxes(Vector3 v, Vector3 axes, Vector3 fallback)
    {
        v *= axes;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : fallback;
    }

    private Vector3 RandomUnit(int k)
    {
        float z = 2f * Hash01(1000 + 2 * k) - 1f;
        float a = 2f * MathF.PI * Hash01(1001 + 2 * k);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Hash01(int k)
    {
        uint x = Seed ^ Mix(unchecked((uint)k * 0x9E3779B9u + 0x632BE5ABu));
        return (Mix(x) >> 8) * (1f / 16777216f);
    }

    private static uint Mix(uint x)
    {
        unchecked
        {
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return x;
        }
    }

    private Transform Tr => (Transform)Subject!;

    private void Read(out Vector4 v, out Quaternion q)
    {
        v = default;
        q = Quaternion.Identity;
        switch (Property)
        {
            case TweenProperty.CustomFloat: v.X = ((Func<float>)Getter!)(); break;
            case TweenProperty.CustomVector2:
            {
                Vector2 g = ((Func<Vector2>)Getter!)();
                v = new Vector4(g.X, g.Y, 0f, 0f);
                break;
            }
            case TweenProperty.CustomVector3: v = new Vector4(((Func<Vector3>)Getter!)(), 0f); break;
            case TweenProperty.CustomColor: v = ToVector(((Func<Color>)Getter!)()); break;
            case TweenProperty.CustomRotation: q = ((Func<Quaternion>)Getter!)(); break;
            case TweenProperty.Position or TweenProperty.Jump: v = new Vector4(Tr.Position, 0f); break;
            case TweenProperty.LocalPosition: v = new Vector4(Tr.LocalPosition, 0f); break;
            case TweenProperty.PositionX: v.X = Tr.Position.X; break;
            case TweenProperty.PositionY: v.X = Tr.Position.Y; break;
            case TweenProperty.PositionZ: v.X = Tr.Position.Z; break;
            case TweenProperty.LocalPositionX: v.X = Tr.LocalPosition.X; break;
            case TweenProperty.LocalPositionY: v.X = Tr.LocalPosition.Y; break;
            case TweenProperty.LocalPositionZ: v.X = Tr.LocalPosition.Z; break;
            case TweenProperty.Rotation: q = Tr.Rotation; break;
            case TweenProperty.LocalRotation or TweenProperty.PunchLocalRotation or TweenProperty.ShakeLocalRotation:
                q = Tr.LocalRotation;
                break;
            case TweenProperty.Scale: v = new Vector4(Tr.LocalScale, 0f); break;
            case TweenProperty.FieldOfView: v.X = ((Camera)Subject!).FieldOfView; break;
            case TweenProperty.GraphicColor: v = ToVector(((Graphic)Subject!).Color); break;
            case TweenProperty.GraphicAlpha: v.X = ((Graphic)Subject!).Alpha; break;
            case TweenProperty.FillAmount: v.X = ((Image)Subject!).FillAmount; break;
            case TweenProperty.GroupAlpha: v.X = ((CanvasGroup)Subject!).Alpha; break;
            case TweenProperty.SliderValue: v.X = ((Slider)Subject!).Value; break;
            case TweenProperty.MaterialColor: v = ToVector(((Material)Subject!).GetColor(Name!)); break;
        }
    }

    private void Write(Vector4 v, Quaternion q)
    {
        switch (Property)
        {
            case TweenProperty.CustomFloat: ((Action<float>)Setter!)(v.X); break;
            case TweenProperty.CustomVector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenProperty.CustomVector3: ((Action<Vector3>)Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenProperty.CustomColor: ((Action<Color>)Setter!)(ToColor(v)); break;
            case TweenProperty.CustomRotation: ((Action<Quaternion>)Setter!)(q); break;
            case TweenProperty.Position or TweenProperty.Jump: Tr.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: Tr.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.PositionX: Tr.Position = Tr.Position with { X = v.X }; break;
            case TweenProperty.PositionY: Tr.Position = Tr.Position with { Y = v.X }; break;
            case TweenProperty.PositionZ: Tr.Position = Tr.Position with { Z = v.X }; break;
            case TweenProperty.LocalPositionX: Tr.LocalPosition = Tr.LocalPosition with { X = v.X }; break;
            case TweenProperty.LocalPositionY: Tr.LocalPosition = Tr.LocalPosition with { Y = v.X }; break;
            case TweenProperty.LocalPositionZ: Tr.LocalPosition = Tr.LocalPosition with { Z = v.X }; break;
            case TweenProperty.Rotation: Tr.Rotation = q; break;
            case TweenProperty.LocalRotation or TweenProperty.PunchLocalRotation or TweenProperty.ShakeLocalRotation:
                Tr.LocalRotation = q;
                break;
            case TweenProperty.Scale: Tr.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.FieldOfView: ((Camera)Subject!).FieldOfView = v.X; break;
            case TweenProperty.GraphicColor: ((Graphic)Subject!).Color = ToColor(v); break;
            case TweenProperty.GraphicAlpha: ((Graphic)Subject!).Alpha = v.X; break;
            case TweenProperty.FillAmount: ((Image)Subject!).FillAmount = v.X; break;
            case TweenProperty.GroupAlpha: ((CanvasGroup)Subject!).Alpha = v.X; break;
            case TweenProperty.SliderValue: ((Slider)Subject!).Value = Snapping ? MathF.Round(v.X) : v.X; break;
            case TweenProperty.MaterialColor: ((Material)Subject!).SetColor(Name!, ToColor(v)); break;
        }
    }

    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
