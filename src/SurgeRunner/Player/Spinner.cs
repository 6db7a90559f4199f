using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Turns its object about the vertical axis; each one starts at its own random angle.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turns per second.</summary>
    public float Speed;

    private const int FramesBetweenLooks = 15;

    private float m_angle;
    private int _framesUntilLook;

    /// <summary>
    /// For a look that only shows off (0: always turns): turns only while the game camera is within
    /// this distance. A level holds a few hundred of them, most too far off to be seen; the angle runs
    /// on regardless, so one coming into sight is where it would have been.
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

    protected override void OnEnable() => m_angle = World.Random.Range(0f, 360f);

    protected override void Update()
    {
        m_angle += Speed * 360f * Time.DeltaTime;
        if (ShownWithin > 0f)
        {
            // Far off, it looks again only every few frames: the camera covers a few metres meanwhile.
            if (_framesUntilLook > 0)
            {
                _framesUntilLook--;
                return;
            }
            if (GameManager.Instance?.mainCam is { } cam &&
                Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > ShownWithin * ShownWithin)
            {
                _framesUntilLook = FramesBetweenLooks;
                return;
            }
        }
        // Outright, so any tilt given in the scene is replaced.
        Transform.EulerAngles = new Vector3(0f, -m_angle, 0f);
    }
}
