using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>What a <see cref="TweenAnimation"/> does to its object.</summary>
public enum TweenMotion
{
    /// <summary>Swings about the local forward axis between −<see cref="TweenAnimation.amount"/> and +amount degrees.</summary>
    Swing,
    /// <summary>Slides along the local x axis between −<see cref="TweenAnimation.amount"/> and +amount units from where it stands.</summary>
    Slide,
    /// <summary>Turns about the local up axis, one turn every <see cref="TweenAnimation.duration"/> seconds (<see cref="TweenAnimation.amount"/> negative turns the other way).</summary>
    Spin,
}

/// <summary>
/// A motion authored on a scene object with the tweening facility, played on demand and looping
/// for ever once started. Playing one that already plays changes nothing; playing a paused one
/// goes on from where it was held.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenMotion motion;
    public float amount = 45f;

    /// <summary>Seconds of one swing or slide from one side to the other, or of one turn.</summary>
    public float duration = 1f;

    public Ease ease = Ease.InOutSine;

    private TweenHandle _handle;
    private Func<float>? _getSpin;
    private Action<float>? _setSpin;
    private Quaternion _rest;
    private Vector3 _restPosition;
    private float _spinAngle;

    /// <summary>Started and not paused.</summary>
    public bool IsPlaying => _handle.IsActive && !_handle.IsPaused;

    /// <summary>Started, paused or not.</summary>
    public bool HasStarted => _handle.IsActive;

    protected override void Awake()
    {
        _rest = Transform.LocalRotation;
        _restPosition = Transform.LocalPosition;
        // Made here, so the motion's start (when the fighter comes near, mid-run) allocates nothing.
        _getSpin = GetSpin;
        _setSpin = SetSpin;
    }

    public void Play()
    {
        if (_handle.IsActive)
        {
            _handle.Resume();
            return;
        }
        Transform t = Transform;
        switch (motion)
        {
            case TweenMotion.Swing:
                t.LocalRotation = _rest * MathX.Euler(0f, 0f, -amount);
                _handle = t.TweenLocalRotation(_rest * MathX.Euler(0f, 0f, amount), duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                break;
            case TweenMotion.Slide:
                t.LocalPosition = _restPosition - new Vector3(amount, 0f, 0f);
                _handle = t.TweenLocalPositionX(_restPosition.X + amount, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                break;
            default:
                // A whole turn is no shortest-way rotation, so the angle itself is tweened.
                float turn = amount < 0f ? -360f : 360f;
                _handle = World.Tweens.Float(_getSpin ??= GetSpin, _setSpin ??= SetSpin, turn, duration)
                    .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(t);
                break;
        }
    }

    /// <summary>Holds the motion where it is, until the next <see cref="Play"/>.</summary>
    public void Pause() => _handle.Pause();

    private float GetSpin() => _spinAngle;

    private void SetSpin(float degrees)
    {
        _spinAngle = degrees;
        Transform.LocalRotation = _rest * MathX.Euler(0f, degrees, 0f);
    }
}
