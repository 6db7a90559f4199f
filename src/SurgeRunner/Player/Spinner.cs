using Engine;

namespace SurgeRunner;

/// <summary>Turns its object about the vertical axis; each one starts at its own random angle.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turns per second.</summary>
    public float Speed;

    private float m_angle;

    /// <summary>Current angle in degrees.</summary>
    public float Angle => m_angle;

    protected override void OnEnable() => m_angle = World.Random.Range(0f, 360f);

    protected override void Update()
    {
        m_angle += Speed * 360f * Time.DeltaTime;
        // Outright, so any tilt given in the scene is replaced.
        Transform.EulerAngles = new System.Numerics.Vector3(0f, -m_angle, 0f);
    }
}
