using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Turns its object about the vertical axis; each one starts at its own random angle.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turns per second.</summary>
    public float Speed;

    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private float m_angle;
    // Game time of the last turn before a rest; negative while it turns every frame.
    private float _restedAt = -1f;

    /// <summary>
    /// 0: always turns. Otherwise it turns only while in sight of the game camera, within this
    /// distance and not behind it, and out of sight it rests until it could come into sight. A level
    /// holds a few hundred of them, most far off or passed; the turn missed meanwhile is made up at
    /// once, so one coming into sight is where it would have been.
    /// </summary>
    public float ShownWithin;

    /// <summary>Sets the speed (turns per second) and <see cref="ShownWithin"/>.</summary>
    public void Set(float speed, float shownWithin)
    {
        Speed = speed;
        ShownWithin = shownWithin;
    }

    /// <summary>Current angle in degrees.</summary>
    public float Angle => m_angle;

    protected override void OnEnable()
    {
        m_angle = World.Random.Range(0f, 360f);
        _restedAt = -1f;
    }

    protected override void Update()
    {
        float elapsed = Time.DeltaTime;
        if (_restedAt >= 0f)
        {
            elapsed = Time.GameTime - _restedAt;
            _restedAt = -1f;
        }
        m_angle += Speed * 360f * elapsed;
        if (ShownWithin > 0f && GameManager.Instance?.mainCam is { } cam && !FarOff.InSight(cam, Transform.Position, ShownWithin, out int rest))
        {
            _restedAt = Time.GameTime;
            SkipFrames(rest);
            return;
        }
        // Outright, so any tilt given in the scene is replaced: the Euler angles (0, -angle, 0),
        // made as the one turn they are.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -m_angle * MathX.Deg2Rad);
    }
}
