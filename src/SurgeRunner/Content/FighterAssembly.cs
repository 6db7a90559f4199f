/*
 * Assembles the player: a root with the path follower and controller, tuning values copied from
 * the config, and a stage model under its own PlayerModel node. The stage is built before its
 * animator is attached, and the controller is returned with its references filled in.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Builds the fighter: its root with the path follower and controller, and its stage models.</summary>
internal static class FighterAssembly
{
    public static PlayerController Build(GameConfig config) => BuildPlayer(config);

    private static PlayerController BuildPlayer(GameConfig config)
    {
        var root = new GameObject("Player") { Tag = "Player" };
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
        GameObject stage = FighterModels.Build("Stage1", model.Transform, 1f, Color.Hex("#3A86FF"), Color.Hex("#2B2D42"));
        pc.rotateObject = stage.Transform;
        pc.animator = FighterAnimation.Attach(stage);
        // Hangs from the root, not the model, so turning or scaling the model leaves it in place.
        pc.raycastPoint = Shapes.Empty("RaycastPoint", root.Transform, new Vector3(0f, 0.5f, 0f)).Transform;
        return pc;
    }

}
