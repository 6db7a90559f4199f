using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The pulse of the transformation aura: sized to the model on show when it lights up, beating
/// while it is on.
/// </summary>
public sealed class AuraPulse : Behaviour
{
    public PlayerController player = null!;
    public Transform glow = null!;

    private Vector3 _glowScale;
    // Made with the aura, which is first shown at a rise of the stage, mid-run.
    private readonly Action _breathe;

    public AuraPulse() => _breathe = Breathe;

    protected override void Awake() => _glowScale = glow.LocalScale;

    private void Breathe() => glow.TweenScale(_glowScale * 1.1f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    protected override void OnEnable()
    {
        if (player.powerLevels.Count > 0)
        {
            float size = player.powerLevels[Math.Clamp(player.currentPowerStage, 0, player.powerLevels.Count - 1)].playerModel.Transform
                .LocalScale.X;
            Transform.LocalScale = new Vector3(size);
        }
        glow.LocalScale = _glowScale * 0.6f;
        Tweens.Kill(glow, false);
        glow.TweenScale(_glowScale, 0.25f).SetEase(Ease.OutBack)
            .OnComplete(_breathe);
    }

    protected override void OnDisable() => Tweens.Kill(glow, false);
}

/// <summary>The power read-out above the fighter, its effects and the floating numbers.</summary>
internal static class PowerEffects
{
    public static readonly Color AuraGold = Color.Hex("#FFD54A");
    public static readonly Color AuraFlame = Color.Hex("#FFA62B");

    /// <summary>The read-out's parts, for the fighter's fields.</summary>
    public readonly record struct Readout(UIRect Panel, Slider Slider, Image Fill, Label Caption);

    /// <summary>
    /// A world-space canvas at the fighter's feet; the panel sits above the head at the stage's
    /// height (canvas pixels, y down), with the caption over the bar.
    /// </summary>
    public static Readout BuildReadout(Transform fighterModel, float panelY)
    {
        var root = new GameObject("PowerReadout", fighterModel);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.WorldSpace = true;
        canvas.WorldPixelSize = 0.01f;
        canvas.Fit = WorldFit.KeepInside; // a tall stage near the camera would lift it past the top
        UIRect rootRect = root.AddComponent<UIRect>();
        rootRect.SizeDelta = new Vector2(10f, 10f);

        GameObject panel = UiKit.Node("PowerPanel", root.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, panelY), new Vector2(220f, 90f));
        Label caption = UiKit.Text("Caption", panel.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, 22f), new Vector2(300f, 50f), "", 38f, Color.White);
        caption.OutlineWidth = 5f;
        Image bar = UiKit.Image("Bar", panel.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -24f), new Vector2(180f, 28f), UiKit.Ink.WithAlpha(0.7f));
        bar.Roundness = 1f;
        bar.OutlineColor = Color.White.WithAlpha(0.9f);
        bar.OutlineWidth = 3f;
        Image fill = UiKit.Image("Fill", bar.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 18f), UiKit.Positive);
        fill.Roundness = 1f;
        Slider slider = bar.GameObject.AddComponent<Slider>();
        slider.Fill = fill;
        return new Readout(panel.GetComponent<UIRect>()!, slider, fill, caption);
    }

    /// <summary>Sparks bursting up and out around the fighter when the stage rises.</summary>
    public static Template PowerUpBurst() => new("PowerUpBurst", () => Burst("PowerUpBurst", rising: true));

    /// <summary>Dull shards falling off the fighter when the model changes downward.</summary>
    public static Template PowerDownBurst() => new("PowerDownBurst", () => Burst("PowerDownBurst", rising: false));

    private static GameObject Burst(string name, bool rising)
    {
        var root = new GameObject(name);
        // The emitter sits at chest height; the root (placed at the feet) goes once the particles are done.
        GameObject emitter = Shapes.Empty("Emitter", root.Transform, new Vector3(0f, 1.3f, 0f));
        ParticleSystem ps = emitter.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0f;
        ps.AddBurst(0f, rising ? 46 : 30);
        ps.MaxParticles = 60;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.5f;
        ps.Mesh = rising ? PrimitiveMesh.Cube : PrimitiveMesh.Sphere;
        ps.Shading = ShadingMode.Unlit;
        ps.StartLifetime = new Vector2(0.45f, 0.85f);
        ps.StartSpeed = rising ? new Vector2(3f, 6.5f) : new Vector2(1.5f, 3.5f);
        ps.StartSize = rising ? new Vector2(0.12f, 0.26f) : new Vector2(0.12f, 0.22f);
        ps.StartRotation = new Vector2(0f, 360f);
        ps.AngularVelocity = new Vector2(-360f, 360f);
        ps.EndSizeMultiplier = 0.15f;
        ps.GravityModifier = rising ? -0.35f : 1.1f;
        ps.Drag = rising ? 2.2f : 0.8f;
        ps.FadeOut = true;
        if (rising) ps.SetStartColors(AuraGold, Color.White, Color.Hex("#7DF9FF"), Color.Hex("#FFB62E"));
        else ps.SetStartColors(Color.Hex("#6C5B7B"), Color.Hex("#3B3355"), Color.Hex("#A29BB8"));
        ps.StopAction = ParticleStopAction.Destroy;
        Shockwave(root.Transform, rising);
        GameObject.Destroy(root, 1.5f);
        return root;
    }

    /// <summary>
    /// A flat ring racing out along the ground and a shell around the body: outward and golden
    /// for a rise, a dark shell closing in for a fall.
    /// </summary>
    private static void Shockwave(Transform root, bool rising)
    {
        Color ringColor = rising ? AuraFlame.WithAlpha(0.7f) : Color.Hex("#5B4B8A").WithAlpha(0.6f);
        GameObject ring = Shapes.Part("Wave", root, PrimitiveMesh.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.4f, 0.02f, 0.4f), ringColor,
            shading: ShadingMode.Unlit);
        ring.Transform.TweenScale(new Vector3(rising ? 3.4f : 2.4f, 0.02f, rising ? 3.4f : 2.4f), 0.45f).SetEase(Ease.OutCubic);
        ring.GetComponent<MeshRenderer>()!.Material.TweenColor(ringColor.WithAlpha(0f), 0.45f);

        Color shellColor = rising ? Color.White.WithAlpha(0.45f) : Color.Hex("#3B3355").WithAlpha(0.4f);
        Vector3 from = rising ? new Vector3(0.6f, 1f, 0.6f) : new Vector3(2.2f, 3.2f, 2.2f);
        Vector3 to = rising ? new Vector3(2.2f, 3.2f, 2.2f) : new Vector3(0.7f, 1.2f, 0.7f);
        GameObject shell = Shapes.Part("Shell", root, PrimitiveMesh.Sphere, new Vector3(0f, 1.3f, 0f), from, shellColor, shading: ShadingMode.Unlit);
        shell.Transform.TweenScale(to, 0.4f).SetEase(rising ? Ease.OutCubic : Ease.InQuad);
        shell.GetComponent<MeshRenderer>()!.Material.TweenColor(shellColor.WithAlpha(0f), 0.4f);
    }

    /// <summary>The aura of an upward model change: a glowing shell, a ring at the feet and rising sparks. Starts hidden.</summary>
    public static GameObject BuildAura(Transform fighterModel, PlayerController player)
    {
        var aura = new GameObject("TransformationAura", fighterModel);
        GameObject glow = Shapes.Part("Glow", aura.Transform, PrimitiveMesh.Sphere, new Vector3(0f, 1.25f, 0f), new Vector3(1.8f, 2.9f, 1.8f),
            AuraGold.WithAlpha(0.16f), shading: ShadingMode.Unlit);
        // Flames licking up around the feet.
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.PI * 2f;
            GameObject flame = Shapes.Part("Flame", aura.Transform, PrimitiveMesh.Cone, new Vector3(MathF.Sin(a) * 0.72f, 0.45f, MathF.Cos(a) * 0.72f),
                new Vector3(0.22f, 0.9f, 0.22f), AuraFlame.WithAlpha(0.42f), shading: ShadingMode.Unlit);
            flame.Transform.LocalEulerAngles = new Vector3(MathF.Cos(a) * 12f, 0f, -MathF.Sin(a) * 12f);
        }
        Shapes.Part("Ring", aura.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(2.3f, 0.02f, 2.3f),
            AuraFlame.WithAlpha(0.55f), shading: ShadingMode.Unlit);
        Shapes.Part("RingCore", aura.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(1.4f, 0.02f, 1.4f),
            Color.White.WithAlpha(0.5f), shading: ShadingMode.Unlit);

        GameObject sparks = Shapes.Empty("Sparks", aura.Transform, new Vector3(0f, 0.1f, 0f));
        sparks.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // the cone's forward points up
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Shape = ParticleShape.Cone;
        ps.Radius = 0.75f;
        ps.ConeAngle = 8f;
        ps.EmissionRate = 90f;
        ps.AddBurst(0f, 30);
        ps.MaxParticles = 160;
        ps.StartLifetime = new Vector2(0.4f, 0.8f);
        ps.StartSpeed = new Vector2(3f, 6f);
        ps.StartSize = new Vector2(0.1f, 0.2f);
        ps.EndSizeMultiplier = 0.3f;
        ps.Mesh = PrimitiveMesh.Cube;
        ps.Shading = ShadingMode.Unlit;
        ps.FadeOut = true;
        ps.SetStartColors(AuraGold, Color.White, Color.Hex("#FFB62E"));

        AuraPulse pulse = aura.AddComponent<AuraPulse>();
        pulse.player = player;
        pulse.glow = glow.Transform;
        aura.SetActive(false);
        return aura;
    }

    /// <summary>A floating power number: a world-space label that <see cref="PowerText"/> moves and fades.</summary>
    public static Template PowerTextTemplate() => new("PowerText", () =>
    {
        var root = new GameObject("PowerText");
        PowerText pt = root.AddComponent<PowerText>();
        var textObj = new GameObject("Text", root.Transform);
        Canvas canvas = textObj.AddComponent<Canvas>();
        canvas.WorldSpace = true;
        canvas.WorldPixelSize = 0.01f;
        canvas.Fit = WorldFit.KeepInside; // a number that pops at the road's edge still reads whole
        UIRect rect = textObj.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(320f, 130f);
        Label label = textObj.AddComponent<Label>();
        label.FontSize = 96f;
        label.Color = Color.White;
        label.OutlineColor = UiKit.Ink.WithAlpha(0.9f);
        label.OutlineWidth = 7f;
        pt.text = label;
        return root;
    });
}
