using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Gives the fighter what the road needs of it: a trigger volume that meets road objects, and the road's scene data.</summary>
public static class FighterPhysics
{
    public const float LavaDamage = -2f;

    /// <summary>
    /// A kinematic body on the root (the path follower moves it) and a trigger box riding on the
    /// fighter model, tagged "Player" for the obstacles. Its bottom stays clear of the road
    /// surface, so the road itself never shows up as a contact. Safe to call twice.
    /// </summary>
    public static void Attach(PlayerController player)
    {
        GameObject root = player.GameObject;
        if (root.GetComponent<Rigidbody>() is not null) return;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        var trigger = new GameObject("PlayerTrigger", player.playerModel) { Tag = Tags.Player };
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.0f, 0f);
        box.Size = new Vector3(0.8f, 1.6f, 0.8f);

        player.lavaDamage = LavaDamage;
        player.diamondCollectionFX ??= RoadObjects.DiamondBurst;
    }
}
