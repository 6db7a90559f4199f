using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>A ragdoll that can follow a live skeleton's pose every frame and be blown away from a point.</summary>
public sealed class Ragdoll1 : Behaviour
{
    public bool lerpToTarget;
    public List<Transform> bones = new();

    /// <summary>The live skeleton's bones, index for index the same as <see cref="bones"/>.</summary>
    public List<Transform> targetBones = new();

    public Transform? targetBase;

    private Transform _transform = null!;

    protected override void Awake() => _transform = Transform;

    protected override void Update()
    {
        if (!lerpToTarget || targetBase is null) return;
        _transform.Position = targetBase.Position;
        _transform.LocalEulerAngles = targetBase.LocalEulerAngles;
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i].LocalPosition = targetBones[i].LocalPosition;
            bones[i].LocalRotation = targetBones[i].LocalRotation;
        }
    }

    /// <summary>Poses the ragdoll like <paramref name="target"/> and blows its simulated bones away from <paramref name="hitPoint"/>.</summary>
    public void AlignBones(IReadOnlyList<Transform> target, Transform hitPoint)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            Transform bone = bones[i];
            bone.SetPositionAndRotation(target[i].Position, target[i].Rotation);
            if (bone.GameObject.GetComponent<Rigidbody>() is not { } body) continue;
            Vector3 d = Away(hitPoint.Position, bone.Position);
            body.MaxAngularVelocity = 5000f;
            body.AddTorque(new Vector3(d.X * 5f, 2.5f, d.Z * 5f), ForceMode.Impulse);
            body.AddForce(new Vector3(d.X * 50f, 25f, d.Z * 50f), ForceMode.Impulse);
        }
    }

    /// <summary>Blows the whole object away from <paramref name="giftBag"/>, shrinks it and removes it.</summary>
    private void ThrowRagdoll(Transform giftBag)
    {
        if (GetComponent<Rigidbody>() is not { } body) return;
        body.IsKinematic = false;
        Vector3 d = Away(giftBag.Position, Transform.Position);
        body.MaxAngularVelocity = 5000f;
        body.AddTorque(new Vector3(d.X * 5f, 3f, d.Z * 5f), ForceMode.Impulse);
        body.AddForce(new Vector3(d.X * 25f, 15.000001f, d.Z * 25f), ForceMode.Impulse);
        GameObject self = GameObject;
        Transform.TweenScale(0f, 1.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => GameObject.Destroy(self));
    }

    private static Vector3 Away(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
