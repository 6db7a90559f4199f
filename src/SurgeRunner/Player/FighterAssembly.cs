using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Builds the fighter: its root with the path follower and controller, its five stage models, the
/// power read-out above it, the aura and the templates of its effects.
/// </summary>
internal static class FighterAssembly
{
    /// <summary>The stages' bands: each top is the next one's bottom; the last keeps everything up to 100.</summary>
    public static readonly float[] StageTops = { 20f, 40f, 60f, 80f, 100f };

    public static readonly Color[] BarColors =
    {
        Color.Hex("#3DD68C"), Color.Hex("#4FD8FF"), Color.Hex("#8B5CF6"), Color.Hex("#FF8A3D"), Color.Hex("#FFD23F"),
    };

    // Which of the fighter's colours each stage's parts wear: the suit always, then the trims, then the glowing parts.
    private static readonly bool[] Secondary = { false, true, true, true, true };
    private static readonly bool[] Tertiary = { false, false, true, true, true };

    public static PlayerController Build(GameConfig config) => BuildPlayer(config);

    private static PlayerController BuildPlayer(GameConfig config)
    {
        var root = new GameObject("Player") { Tag = Tags.Player };
        SplineFollower follower = root.AddComponent<SplineFollower>();
        PlayerController pc = root.AddComponent<PlayerController>();
        pc.splineFollower = follower;
        pc.defaultSpeed = config.DefaultSpeed;
        pc.maxSidewaysMovement = config.MaxSidewaysMovement;
        pc.dragMagnitude = config.DragMagnitude;
        pc.dragSpeed = config.DragSpeed;
        pc.startPower = config.StartPower;
        var model = new GameObject("PlayerModel", root.Transform);
        pc.playerModel = model.Transform;

        for (int i = 0; i < FighterModels.StageCount; i++)
        {
            FighterModels.Stage stage = FighterModels.Build(i, model.Transform);
            Animator animator = FighterAnimation.Attach(stage.Root);
            pc.powerLevels.Add(new PowerLevels
            {
                minPower = i == 0 ? 0f : StageTops[i - 1],
                maxPower = StageTops[i],
                text = FighterModels.Captions[i],
                color = BarColors[i],
                playerModel = stage.Root,
                playerRenderers = stage.Renderers,
                animator = animator,
                canvasYVal = ReadoutHeight(i),
                changePrimaryColor = true,
                changeSecondaryColor = Secondary[i],
                changeTertiaryColor = Tertiary[i],
                bones = stage.Bones,
            });
            if (i > 0) stage.Root.SetActive(false);
        }
        pc.rotateObject = pc.powerLevels[0].playerModel.Transform;
        pc.animator = pc.powerLevels[0].animator;

        PowerEffects.Readout readout = PowerEffects.BuildReadout(model.Transform, ReadoutHeight(0));
        pc.powerLevelCanvas = readout.Panel;
        pc.powerLevelSlider = readout.Slider;
        pc.powerLevelFill = readout.Fill;
        pc.powerLevelText = readout.Caption;
        pc.transformationAuraFX = PowerEffects.BuildAura(model.Transform, pc);
        pc.positiveCollectionFX = PowerEffects.PowerUpBurst();
        pc.negativeCollectionFX = PowerEffects.PowerDownBurst();
        pc.powerTextFX = PowerEffects.PowerTextTemplate();
        pc.damageTextSpawnPos = Shapes.Empty("DamageTextSpawnPos", model.Transform, new Vector3(1.2f, 2.4f, 0f)).Transform;

        pc.raycastPoint = Shapes.Empty("RaycastPoint", root.Transform, new Vector3(0f, 0.5f, 0f)).Transform;
        PowerDebugKeys keys = root.AddComponent<PowerDebugKeys>();
        keys.player = pc;
        return pc;
    }

    /// <summary>The read-out panel's height for a stage, in canvas pixels up from the feet (negative: y grows down), clear of the head.</summary>
    public static float ReadoutHeight(int stage)
    {
        float top = 2.55f * FighterModels.Sizes[stage] + (stage == 4 ? 0.25f : 0f);
        return -(top + 0.55f) * 100f;
    }
}
