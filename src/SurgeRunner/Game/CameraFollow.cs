using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Keeps the camera rig at a fixed offset from the fighter and, where wanted, turns it toward a target.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? player;
    public Transform? followTarget;
    public Transform? lookatTraget;
    public Vector3 playerOffset;
    public Vector3 offset;
    public bool follow = true;
    public bool lookat;
    public bool useFixedLoop;

    protected override void Start()
    {
        if (followTarget is not null) offset = Transform.Position - followTarget.Position;
    }

    // After every update, so the rig sees the fighter's final position of the frame.
    protected override void LateUpdate()
    {
        if (follow && followTarget is { GameObject.IsDestroyed: false })
            Transform.Position = followTarget.Position + offset;
        if (lookat && lookatTraget is { GameObject.IsDestroyed: false })
        {
            Vector3 dir = lookatTraget.Position - Transform.Position;
            dir.Y = 0f;
            if (dir.LengthSquared() < 1e-10f) return;
            Quaternion look = MathX.LookRotation(dir, Vector3.UnitY);
            Transform.Rotation = MathX.Nlerp(Transform.Rotation, look, MathX.Clamp01(Time.DeltaTime * 15f));
        }
    }
}

/// <summary>Turns a label or bar toward the camera, or counters the rotation of a root.</summary>
public sealed class FaceTowardsCamera : Behaviour
{
    public Transform? cam;
    public Transform? root;

    protected override void Start()
    {
        cam ??= GameManager.Instance.mainCam.Transform;
    }

    protected override void Update()
    {
        if (root is null)
        {
            if (cam is not null) Transform.LookAt(cam.Position, Vector3.UnitY);
            return;
        }
        Vector3 e = root.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(-e.Z, -e.Y, -e.X);
    }
}
