using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The fighter's side of the finish attack: the charge camera markers and, on every stage model,
/// its attack object (a disc the first stage throws, an energy blast the others place on the
/// enemy), the punch flash and the receiver of the attack clip's events.
/// </summary>
internal static class FinishAttackAssembly
{
    private const string FistPath = "Hips/Spine/ArmR/ForeR";
    private static readonly Vector3 FistOffset = new(0f, -0.38f, 0f);

    // Where in the attack clip its events fall (fractions of the clip): the camera cue on the swing,
    // the delivery and the flash as the fist reaches out.
    private const float CameraCueAt = 0.55f, StrikeAt = 0.63f;

    private static readonly Color[] Tints =
    {
        Color.Hex("#4FD8FF"), Color.Hex("#3DD68C"), Color.Hex("#B06CFF"), Color.Hex("#FF8A3D"), Color.Hex("#FFD23F"),
    };

    public static void Equip(PlayerController player)
    {
        BuildMarkers(player);
        for (int i = 0; i < player.powerLevels.Count; i++) EquipStage(player.powerLevels[i], i);
    }

    /// <summary>
    /// The charge markers. Their local poses are the camera's pose within its rig (the camera glides
    /// to them in local coordinates), so they hang on the rig where there is one.
    /// </summary>
    private static void BuildMarkers(PlayerController player)
    {
        Transform parent = Camera.Main?.Transform.Parent ?? player.Transform;
        player.chargeCam_Base = Marker("ChargeCam_Base", parent, new Vector3(1.8f, -3.9f, 3.2f), new Vector3(13f, -10f, 0f));
        player.chargeCam = Marker("ChargeCam", parent, new Vector3(2.5f, -3.1f, 1.7f), new Vector3(15f, -12f, 0f));
    }

    private static Transform Marker(string name, Transform parent, Vector3 local, Vector3 euler)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalEulerAngles = euler;
        return go.Transform;
    }

    private static void EquipStage(PowerLevels stage, int index)
    {
        GameObject model = stage.playerModel;
        if (model.GetComponent<Animator>() is { } animator) AddAttackEvents(animator);
        if (model.GetComponent<FinalAttackEvents>() is not null) return;
        Transform? fore = model.Transform.Find(FistPath);
        if (fore is null) return;

        Color tint = Tints[index % Tints.Length];
        GameObject fist = Shapes.Empty("PunchFXSpawnPoint", fore, FistOffset);
        GameObject attack = index == 0 ? Disc(fore, tint) : Blast(fore, tint, 0.8f + 0.12f * index);
        attack.SetActive(false);
        FinalAttackEvents events = model.AddComponent<FinalAttackEvents>();
        events.disc = attack;
        events.punchFXSpawnPoint = fist.Transform;
        events.punchFXTemplate = FinaleEffects.PunchBurst(tint);
        events.Bind(); // the model is built hidden
    }

    /// <summary>Puts the finish events on the attack clip the stage plays, unless it carries them already.</summary>
    private static void AddAttackEvents(Animator animator)
    {
        if (animator.Controller?.FindState("Attack")?.Clip is not { } clip) return;
        foreach (AnimationEvent e in clip.Events)
            if (e.Name == FinalAttackEvents.SpawnDiscEvent) return;
        clip.Event(clip.Length * CameraCueAt, FinalAttackEvents.TransitionCamEvent)
            .Event(clip.Length * StrikeAt, FinalAttackEvents.SpawnDiscEvent)
            .Event(clip.Length * StrikeAt, FinalAttackEvents.SpawnPunchFXEvent);
    }

    /// <summary>The thrown attack: a spinning energy disc.</summary>
    private static GameObject Disc(Transform fore, Color tint)
    {
        var disc = new GameObject("AttackDisc", fore);
        disc.Transform.LocalPosition = FistOffset;
        disc.Transform.LocalScale = new Vector3(0.55f);
        Shapes.Part("Rim", disc.Transform, PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1f, 0.09f, 1f), tint, shading: ShadingMode.Unlit);
        Shapes.Part("Core", disc.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.62f, 0.1f, 0.62f), Color.White,
            shading: ShadingMode.Unlit);
        Shapes.Part("Glow", disc.Transform, PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.45f, 0.04f, 1.45f), tint.WithAlpha(0.35f),
            shading: ShadingMode.Unlit);
        for (int i = 0; i < 3; i++)
        {
            GameObject blade = Shapes.Part("Blade", disc.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(1.2f, 0.05f, 0.12f),
                Color.White.WithAlpha(0.8f), shading: ShadingMode.Unlit);
            blade.Transform.LocalEulerAngles = new Vector3(0f, i * 60f, 0f);
        }
        disc.AddComponent<Spin>().degreesPerSecond = 1080f;
        return disc;
    }

    /// <summary>The placed attack: a burst of energy stamped on the enemy, facing the fighter once placed.</summary>
    private static GameObject Blast(Transform fore, Color tint, float size)
    {
        var blast = new GameObject("AttackBlast", fore);
        blast.Transform.LocalPosition = FistOffset;
        blast.Transform.LocalScale = new Vector3(size);
        Shapes.Part("Burst", blast.Transform, PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.1f, 0.05f, 1.1f), tint.WithAlpha(0.55f),
            shading: ShadingMode.Unlit);
        Shapes.Part("Ring", blast.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.8f, 0.06f, 0.8f), tint,
            shading: ShadingMode.Unlit);
        Shapes.Part("Core", blast.Transform, PrimitiveMesh.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(0.45f, 0.07f, 0.45f), Color.White,
            shading: ShadingMode.Unlit);
        for (int i = 0; i < 4; i++)
        {
            GameObject ray = Shapes.Part("Ray", blast.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(1.6f, 0.03f, 0.08f),
                Color.White.WithAlpha(0.7f), shading: ShadingMode.Unlit);
            ray.Transform.LocalEulerAngles = new Vector3(0f, i * 45f, 0f);
        }
        blast.AddComponent<Spin>().degreesPerSecond = 240f;
        return blast;
    }
}
