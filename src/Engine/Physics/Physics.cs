using System.Numerics;

namespace Engine;

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;

    /// <summary>World-space point where the ray met the surface.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>Outward surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; } = distance;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}

/// <summary>The current world's <see cref="PhysicsWorld"/>, for game code.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = Layers.AllLayers;

    /// <summary>The current world's physics, or null when it has none.</summary>
    public static PhysicsWorld? Current => World.Current?.Physics as PhysicsWorld;

    private static PhysicsWorld Require() => Current ??
        throw new InvalidOperationException("The current world has no physics: assign a PhysicsWorld to World.Physics first.");

    public static Vector3 Gravity
    {
        get => Require().Gravity;
        set => Require().Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Require().Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Require().Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Require().Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the non-trigger colliders touching the sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        Require().OverlapSphere(center, radius, layerMask, results);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Require().IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Require().GetIgnoreLayerCollision(layer1, layer2);
}
