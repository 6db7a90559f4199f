using System.Numerics;
using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// A bot that plays like a person: it asks the expert bot what it would do, then acts on it with a
/// person's limits. It steers toward what the expert saw a reaction time ago, drags short of the
/// mark and a little off it, now and then commits to the wrong lane (a gate's wrong colour among
/// them), taps 5 to 8 times a second in the charge and sometimes swipes late in the duel. Every
/// limit is drawn from its own seeded generator, so a seed gives the same run and another seed
/// another.
/// </summary>
public sealed class CasualPlayer : IInputSource
{
    /// <summary>How far short of a person a player falls; the defaults are a casual phone player's.</summary>
    public sealed record Limits(
        float ReactionSeconds = 0.25f,
        float ReactionSpread = 0.06f,
        float AimError = 0.3f,
        float MaxDragPerFrame = 38f,
        float MistakesPerMinute = 4f,
        float MistakeSeconds = 0.8f,
        float TapsPerSecondMin = 5f,
        float TapsPerSecondMax = 8f,
        float LateSwipeChance = 0.2f,
        float LateSwipeSeconds = 0.5f);

    // The expert's intended sideways position, kept for longer than any reaction time.
    private const int Memory = 64;
    private const float PointerY = 1500f;

    private readonly IGameDriver _driver;
    private readonly Autoplay _expert;
    private readonly InputState _expertFinger = new();
    private readonly GameRandom _random;
    private readonly Limits _limits;

    private readonly float[] _intentAt = new float[Memory];
    private readonly float[] _intent = new float[Memory];
    private int _intentCount;

    private float _reaction;
    private float _aimBias;
    private float _mistakeUntil = -1f;
    private float _mistakeLane;

    private bool _down;
    private Vector2 _finger = new(540f, PointerY);

    private bool _wasTapPhase;
    private float _tapPeriod;
    private float _tapClock;
    private int _holdFrames;

    private bool _wasSwipePhase;
    private float _swipeLag;
    private float _swipeSince;
    private readonly (Vector2 At, bool Down)[] _swipe = new (Vector2, bool)[Memory];
    private readonly float[] _swipeAt = new float[Memory];
    private int _swipeCount;

    public CasualPlayer(IGameDriver driver, int seed = 7, Limits? limits = null, bool buysUpgrades = true)
    {
        _driver = driver;
        _limits = limits ?? new Limits();
        // Apart from the expert's own draws, so the same expert decisions meet different hands.
        _random = new GameRandom(unchecked(seed * 7919 + 104729));
        _expert = new Autoplay(driver, seed, buysUpgrades);
        _reaction = DrawReaction();
    }

    public void Sample(InputState state, FrameClock clock)
    {
        _expert.Sample(_expertFinger, clock);
        state.BeginFrame();
        GameManager? gm = GameManager.Instance is { IsDestroyed: false } g ? g : null;
        PlayerController? p = gm?.player;
        if (_driver.Phase != "run" || p is null)
        {
            // Buttons are pressed as the expert presses them; each run starts with a fresh reaction.
            if (_driver.Phase == "start" && _intentCount > 0) ResetRun();
            _finger = _expertFinger.PointerPosition;
            _down = _expertFinger.PointerHeld;
        }
        else if (p.isSwipePhase) Swipe(clock);
        else if (p.isTapPhase) Tap(clock);
        else if (p.canMove) Steer(p, clock);
        else _down = false;
        if (!p?.isSwipePhase ?? true) _wasSwipePhase = false;
        if (!p?.isTapPhase ?? true) _wasTapPhase = false;
        state.SetPointerPosition(_finger);
        state.SetPointerPressed(_down);
    }

    private void ResetRun()
    {
        _intentCount = 0;
        _mistakeUntil = -1f;
        _reaction = DrawReaction();
    }

    private float DrawReaction() =>
        MathF.Max(0.12f, _limits.ReactionSeconds + _random.Range(-1f, 1f) * _limits.ReactionSpread);

    private void Steer(PlayerController p, FrameClock clock)
    {
        float x = p.playerModel.LocalPosition.X;
        float t = MathX.Clamp01(p.dragSpeed * clock.SmoothDeltaTime);
        float perPixel = p.dragMagnitude * MathF.Max(t, 0.01f);
        Remember(clock.Time, _expert.TargetLane);
        float seen = Recall(clock.Time - _reaction);

        // Now and then the wrong lane: the other side of the road, held for a moment.
        float now = clock.Time;
        if (now >= _mistakeUntil && _random.Value < _limits.MistakesPerMinute / 60f * clock.DeltaTime)
        {
            _mistakeUntil = now + _limits.MistakeSeconds * _random.Range(0.6f, 1.4f);
            _mistakeLane = MathF.Abs(seen) > 0.8f ? -seen : (_random.Value < 0.5f ? -1.8f : 1.8f);
        }
        float aim = now < _mistakeUntil ? _mistakeLane : seen;
        // The thumb's error drifts rather than jumps.
        _aimBias += (_random.Range(-1f, 1f) * _limits.AimError - _aimBias) * MathF.Min(1f, clock.DeltaTime * 2f);
        aim = Math.Clamp(aim + _aimBias, p.leftLimit, p.rightLimit);

        if (!_down)
        {
            _finger = new Vector2(540f, PointerY);
            _down = true;
            return;
        }
        // A person closes part of the gap each frame, not all of it.
        float dx = MathX.Clamp((aim - x) / perPixel * 0.5f, -_limits.MaxDragPerFrame, _limits.MaxDragPerFrame);
        float next = _finger.X + dx;
        if (next < 40f || next > 1040f)
        {
            _down = false;
            return;
        }
        _finger = new Vector2(next, PointerY);
    }

    private void Remember(float time, float intent)
    {
        int i = _intentCount++ % Memory;
        _intentAt[i] = time;
        _intent[i] = intent;
    }

    // The newest intent no younger than the given time; the oldest kept when none is that old.
    private float Recall(float time)
    {
        int kept = Math.Min(_intentCount, Memory);
        for (int k = 1; k <= kept; k++)
        {
            int i = (_intentCount - k) % Memory;
            if (_intentAt[i] <= time) return _intent[i];
        }
        // Before the first reaction has passed, the fighter stays where it is.
        return CurrentLane();
    }

    private static float CurrentLane() => GameManager.Instance?.player?.playerModel.LocalPosition.X ?? 0f;

    private void Tap(FrameClock clock)
    {
        if (!_wasTapPhase)
        {
            _wasTapPhase = true;
            _tapPeriod = 1f / _random.Range(_limits.TapsPerSecondMin, _limits.TapsPerSecondMax);
            // The first tap waits for the eye to see the bar.
            _tapClock = -_reaction;
            _down = false;
        }
        _tapClock += clock.UnscaledDeltaTime;
        if (_down && --_holdFrames <= 0) _down = false;
        if (!_down && _tapClock >= _tapPeriod)
        {
            _tapClock -= _tapPeriod;
            _finger = new Vector2(540f + _random.Range(-30f, 30f), 1100f + _random.Range(-30f, 30f));
            _down = true;
            _holdFrames = 2;
        }
    }

    // The expert's gesture, played back after a reaction time, and sometimes later still.
    private void Swipe(FrameClock clock)
    {
        if (!_wasSwipePhase)
        {
            _wasSwipePhase = true;
            _swipeCount = 0;
            _swipeSince = 0f;
            _swipeLag = _reaction + (_random.Value < _limits.LateSwipeChance ? _limits.LateSwipeSeconds * _random.Range(0.7f, 1.3f) : 0f);
        }
        _swipeSince += clock.UnscaledDeltaTime;
        int i = _swipeCount++ % Memory;
        _swipeAt[i] = _swipeSince;
        _swipe[i] = (_expertFinger.PointerPosition, _expertFinger.PointerHeld);
        float want = _swipeSince - _swipeLag;
        _down = false;
        int kept = Math.Min(_swipeCount, Memory);
        for (int k = 1; k <= kept; k++)
        {
            int j = (_swipeCount - k) % Memory;
            if (_swipeAt[j] > want) continue;
            (_finger, _down) = _swipe[j];
            break;
        }
    }
}
