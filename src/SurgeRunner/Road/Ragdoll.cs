using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// On the root of every ragdoll template: the physics copy of a beaten body. It takes the pose
/// the animated skeleton has at that instant, wears the source's materials and is thrown: at
/// once, or after a slide along the strip.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    public List<MeshRenderer> renderers = new();

    /// <summary>Same order as the animated skeleton handed to <see cref="AlignBones"/>; entry 0 is the hip.</summary>
    public List<Transform> bones = new();

    public bool isPlayerRagdoll;
    public bool isEnemyOnRoad;

    private const float SlideSpeed = 20f;

    // A road enemy lands some 30 units ahead and would slide a hundred more on the grass: once
    // down it drags to a stop within about a second, a few units from where it fell.
    private const float SettleDrag = 5f;
    private const float FallingSpeed = -1f, LandedSpeed = -0.3f, LongestFlight = 2f;
    private const float RoadEnemySidePush = 160f;
    private static readonly Vector3 RoadEnemyPush = new(0f, 100f, 800f);

    // The body on each bone (null where a bone hangs on its parent), looked up once: a crowd
    // thrown together asks for them several times a bone.
    private Rigidbody?[]? _bodies;

    private Rigidbody? BodyOf(int bone)
    {
        if (_bodies is null || _bodies.Length != bones.Count)
        {
            _bodies = new Rigidbody?[bones.Count];
            for (int i = 0; i < bones.Count; i++) _bodies[i] = bones[i].GameObject.GetComponent<Rigidbody>();
        }
        return _bodies[bone];
    }

    /// <summary>Hides a ragdoll made ahead of its throw; its bodies and joints wait in the physics, parked, until <see cref="Unpark"/>.</summary>
    public void Park()
    {
        for (int i = 0; i < bones.Count; i++)
            if (BodyOf(i) is { } body)
                body.KeepWhileInactive = true;
        GameObject.SetActive(false);
    }

    /// <summary>Shows a parked ragdoll at <paramref name="position"/>, as if just made there; its bodies wake at the next step.</summary>
    public void Unpark(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        GameObject.SetActive(true);
    }

    /// <summary>Dresses the ragdoll in the source's own material instances, so it shows the colours the source shows now.</summary>
    public void AssignMaterials(IReadOnlyList<MeshRenderer> sourceRenderers)
    {
        int n = sourceRenderers.Count;
        if (n > renderers.Count)
        {
            Log.Warn($"ragdoll '{GameObject.Name}' has {renderers.Count} renderers for {n} source renderers; the rest keep their own look");
            n = renderers.Count;
        }
        for (int i = 0; i < n; i++) renderers[i].Material = sourceRenderers[i].Material;
    }

    /// <summary>Poses every simulated bone like <paramref name="target"/> and starts the throw; <paramref name="travelDistance"/> is the slide in world units (0 for none).</summary>
    public void AlignBones(IReadOnlyList<Transform> target, float travelDistance)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            Transform bone = bones[i];
            // A bone without a body hangs on its parent bone.
            if (BodyOf(i) is not { } body) continue;
            body.IsKinematic = true;
            bone.SetPositionAndRotation(target[i].Position, target[i].Rotation);
        }

        if (isEnemyOnRoad)
        {
            AddForceToEnemyOnRoad();
        }
        else if (GameManager.Instance.isBossLevel)
        {
            AddForceToRagdoll();
        }
        else
        {
            float z = Transform.LocalPosition.Z;
            Transform.TweenLocalPositionZ(z + Math.Clamp(travelDistance - 1f, 0f, 9999f), SlideSpeed)
                .SetSpeedBased().SetEase(Ease.OutQuad).OnComplete(AddForceToRagdoll);
        }
    }

    public Transform GetHipBone() => bones[0];

    /// <summary>The push of a beaten body, per simulated bone: along the road, or in a duel along the fighter's facing.</summary>
    private void AddForceToRagdoll()
    {
        GameManager gm = GameManager.Instance;
        Vector3 push = gm.isBossLevel
            ? gm.player.playerModel.Forward * (isPlayerRagdoll ? -5f : 15f)
            : Vector3.UnitZ * (isPlayerRagdoll ? 10f : 25f);
        for (int i = 0; i < bones.Count; i++)
        {
            if (BodyOf(i) is not { } body) continue;
            body.IsKinematic = false;
            body.AddForce(push, ForceMode.Impulse);
        }
    }

    /// <summary>Up, far ahead and out to the side of the road the enemy stood on.</summary>
    private void AddForceToEnemyOnRoad()
    {
        float side = RoadSide(Transform.Position) >= 0f ? RoadEnemySidePush : -RoadEnemySidePush;
        var push = new Vector3(side, RoadEnemyPush.Y, RoadEnemyPush.Z);
        for (int i = 0; i < bones.Count; i++)
        {
            if (BodyOf(i) is not { } body) continue;
            body.IsKinematic = false;
            body.AddForce(push, ForceMode.Impulse);
        }
        if (BodyOf(0) is { } hip) StartCoroutine(SettleOnLanding(hip));
    }

    /// <summary>Waits for the hip to come down (its fall stops), then drags every bone to rest.</summary>
    private IEnumerator SettleOnLanding(Rigidbody hip)
    {
        bool falling = false;
        for (float t = 0f; t < LongestFlight; t += Time.DeltaTime)
        {
            yield return null;
            float vy = hip.Velocity.Y;
            if (vy < FallingSpeed) falling = true;
            else if (falling && vy > LandedSpeed) break;
        }
        for (int i = 0; i < bones.Count; i++)
        {
            if (BodyOf(i) is not { } body) continue;
            body.Drag = SettleDrag;
            body.AngularDrag = SettleDrag;
        }
    }

    /// <summary>
    /// Sideways offset of a point from the middle of the road, positive to the right. Our tracks
    /// wander away from world x = 0, so the side is read from the track the point stands by; on a
    /// track along world z through x = 0 this is the world x itself.
    /// </summary>
    public static float RoadSide(Vector3 point)
    {
        if (GameManager.Instance?.levelManager?.spline is not { } spline) return point.X;
        float d = spline.NearestDistance(point);
        Vector3 right = Vector3.Transform(Vector3.UnitX, spline.RotationAt(d));
        return Vector3.Dot(point - spline.PositionAt(d), right);
    }
}
