using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Shows a particle system's live particles as primitive meshes, one pooled renderer per particle,
/// stretched along their flight when asked: speed lines, sparks and smoke that read in the window.
/// </summary>
public sealed class MeshParticles : Behaviour
{
    public ParticleSystem source = null!;
    public PrimitiveMesh mesh = PrimitiveMesh.Sphere;
    public ShadingMode shading = ShadingMode.Unlit;

    /// <summary>Extra length along the velocity per unit of speed (0: round particles).</summary>
    public float stretch;

    private MeshRenderer[] _pool = System.Array.Empty<MeshRenderer>();

    protected override void Awake()
    {
        source.Visible = false; // drawn here, stretched along their flight
        _pool = new MeshRenderer[source.MaxParticles];
        for (int i = 0; i < _pool.Length; i++)
        {
            var go = new GameObject("P", Transform);
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.White, shading);
            r.Enabled = false;
            _pool[i] = r;
        }
    }

    // Runs after the system's own late update (added after it), so it shows this frame's particles.
    protected override void LateUpdate()
    {
        ReadOnlySpan<Particle> live = source.Particles;
        Matrix4x4 toWorld = source.SimulationToDrawSpace;
        // The pool hangs right under this object, so one matrix takes a particle to its renderer's
        // own place; putting each at a world position walked the whole chain of parents per particle.
        bool direct = Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 fromWorld);
        Matrix4x4 toLocal = toWorld * fromWorld;
        float scale = Transform.LossyScale.X;
        for (int i = 0; i < _pool.Length; i++)
        {
            MeshRenderer r = _pool[i];
            if (i >= live.Length)
            {
                r.Enabled = false;
                continue;
            }
            Particle p = live[i];
            Transform t = r.Transform;
            if (direct) t.LocalPosition = Vector3.Transform(p.Position, toLocal);
            else t.Position = Vector3.Transform(p.Position, toWorld);
            float speed = p.Velocity.Length();
            if (stretch > 0f && speed > 1e-4f)
            {
                t.Rotation = MathX.LookRotation(Vector3.TransformNormal(p.Velocity, toWorld));
                t.LocalScale = new Vector3(p.Size, p.Size, p.Size + speed * stretch) / scale;
            }
            else
            {
                t.LocalScale = new Vector3(p.Size) / scale;
            }
            r.Material.Color = p.Color;
            r.Enabled = true;
        }
    }
}

/// <summary>Turns its object about a local axis at a steady rate (a thrown disc, a glowing ring).</summary>
public sealed class Spin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 720f;

    protected override void Update() =>
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
}

/// <summary>Beats its object's scale between its authored size and a multiple of it while it is shown.</summary>
public sealed class Pulse : Behaviour
{
    public float amount = 1.12f;
    public float period = 0.5f;

    /// <summary>Beats in real time, so slow motion does not slow it.</summary>
    public bool unscaled;

    private Vector3 _scale;

    protected override void Awake() => _scale = Transform.LocalScale;

    protected override void OnEnable()
    {
        Transform.LocalScale = _scale;
        Transform.TweenScale(_scale * amount, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled);
    }

    protected override void OnDisable() => Tweens.Kill(Transform, false);
}

/// <summary>Shows a world label only while the camera is near it, so a long row of captions never piles up in the view.</summary>
public sealed class NearCameraOnly : Behaviour
{
    public Graphic graphic = null!;
    public float distance = 20f;

    protected override void LateUpdate()
    {
        Camera? cam = GameManager.Instance?.mainCam;
        if (cam is null) return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        graphic.Enabled = d <= distance;
        SkipFrames(FarOff.FramesBeforeReach(d, distance));
    }
}

/// <summary>The effects of the finale: speed lines of the charge, the punch flash, the smoke of a touched plate.</summary>
internal static class FinaleEffects
{
    /// <summary>Speed lines streaming past the charging fighter. Real time, so they race while the game crawls.</summary>
    public static ParticleSystem WindLines(string name, Transform parent, Vector3 localPos, Vector3 box)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f); // stream back toward the camera
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = box;
        ps.MaxParticles = 48;
        ps.EmissionRate = 55f;
        ps.Looping = true;
        ps.UseUnscaledTime = true;
        ps.StartLifetime = new Vector2(0.45f, 0.7f);
        ps.StartSpeed = new Vector2(26f, 38f);
        ps.StartSize = new Vector2(0.035f, 0.06f);
        ps.SetStartColors(Color.White.WithAlpha(0.85f), Color.Hex("#CFF6FF").WithAlpha(0.8f));
        ps.FadeOut = true;
        MeshParticles draw = go.AddComponent<MeshParticles>();
        draw.source = ps;
        draw.mesh = PrimitiveMesh.Cube;
        draw.stretch = 0.05f;
        go.SetActive(false);
        return ps;
    }

    /// <summary>Sparks and a flash where the fist lands; gone once they have played.</summary>
    public static Template PunchBurst(Color tint) => new("PunchBurst", () =>
    {
        var root = new GameObject("PunchBurst");
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.1f;
        ps.MaxParticles = 28;
        ps.EmissionRate = 0f;
        ps.AddBurst(0f, 28);
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = new Vector2(0.25f, 0.45f);
        ps.StartSpeed = new Vector2(5f, 11f);
        ps.StartSize = new Vector2(0.07f, 0.14f);
        ps.SetStartColors(Color.White, tint, Color.Hex("#FFE27A"));
        ps.Drag = 2f;
        ps.FadeOut = true;
        ps.StopAction = ParticleStopAction.Destroy;
        MeshParticles draw = root.AddComponent<MeshParticles>();
        draw.source = ps;
        draw.mesh = PrimitiveMesh.Cube;
        draw.stretch = 0.04f;

        float bright = Comfort.EffectScale;
        GameObject flash = Shapes.Part("Flash", root.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.3f), tint.WithAlpha(0.8f * bright),
            shading: ShadingMode.Unlit);
        flash.SetActive(bright > 0f);
        Material m = flash.GetComponent<MeshRenderer>()!.Material;
        flash.Transform.TweenScale(new Vector3(1.6f), 0.18f);
        m.TweenColor(tint.WithAlpha(0f), 0.18f);
        return root;
    });

    /// <summary>A puff of smoke where the enemy met a plate.</summary>
    public static Template PlateSmoke() => new("PlateSmoke", () =>
    {
        var root = new GameObject("PlateSmoke");
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.4f;
        ps.MaxParticles = 9;
        ps.EmissionRate = 0f;
        ps.AddBurst(0f, 9);
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = new Vector2(0.45f, 0.8f);
        ps.StartSpeed = new Vector2(1.2f, 2.6f);
        ps.StartSize = new Vector2(0.2f, 0.4f);
        ps.EndSizeMultiplier = 1.9f;
        ps.GravityModifier = -0.06f;
        ps.Drag = 1.5f;
        ps.SetStartColors(Color.White.WithAlpha(0.6f), Color.Hex("#E6E9F0").WithAlpha(0.55f), Color.Hex("#D0D5E0").WithAlpha(0.5f));
        ps.FadeOut = true;
        ps.StopAction = ParticleStopAction.Destroy;
        MeshParticles draw = root.AddComponent<MeshParticles>();
        draw.source = ps;
        draw.shading = ShadingMode.Lit;
        return root;
    });
}
