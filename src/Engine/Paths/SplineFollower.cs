namespace Engine;

/// <summary>
/// Carries its object along a <see cref="Spline"/> at a speed, facing along the track, and
/// raises <see cref="EndReached"/> once when it arrives at the end.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    private bool _placed;
    private bool _endRaised;

    public Spline? Spline { get; private set; }

    /// <summary>Moving along the track; switched by the game.</summary>
    public bool Follow { get; set; }

    /// <summary>World units per second of scaled time.</summary>
    public float FollowSpeed { get; set; } = 5f;

    /// <summary>Distance along the track where the object is now.</summary>
    public float Distance { get; private set; }

    /// <summary>When following first starts, begin at the track point nearest to the object.</summary>
    public bool StartAtNearestPoint { get; set; } = true;

    public event Action? EndReached;

    public void SetSpline(Spline spline)
    {
        Spline = spline;
        _placed = false;
        _endRaised = false;
        Distance = 0f;
    }

    protected internal override void Update()
    {
        if (!Follow || Spline is null) return;
        if (!_placed)
        {
            _placed = true;
            Distance = StartAtNearestPoint ? Spline.NearestDistance(Transform.Position) : 0f;
        }
        else
        {
            Distance = MathF.Min(Spline.Length, Distance + FollowSpeed * Time.DeltaTime);
        }
        Transform.SetPositionAndRotation(Spline.PositionAt(Distance), Spline.RotationAt(Distance));
        if (Distance >= Spline.Length && !_endRaised)
        {
            _endRaised = true;
            EndReached?.Invoke();
        }
    }
}
