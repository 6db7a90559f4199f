using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// A bot that plays as a fair player would, through the same finger a player has: it presses
/// play, steers toward what helps and away from what hurts, taps fast in the charge and the duel,
/// swipes in the duel's windows, claims or retries, and goes on.
/// </summary>
public sealed partial class Autoplay : IInputSource
{
    // How far along the track, in metres, what lies ahead is weighed.
    private const float LookAhead = 34f;
    private const int Lanes = 25;
    private const float MaxDragPerFrame = 70f;
    private const int SpotSlots = 1024; // a power of two
    private const float WatchReach = 60f;
    // Farther than any part of an obstacle reaches from where it was first seen (a hammer's head
    // swings three metres, a bar turns its half-length), plus the two metres behind that still count.
    private const float PassedSlack = 12f;
    private const float NearReach = LookAhead + 8f;
    // A thing found far away is looked at again only once it could have come within reach. The fighter runs at
    // a third of this speed at most, and a thing ahead of it stands still until it wakes, closer than the reach
    // and the slack (behind the fighter nothing is weighed). Then it only turns, swings or slides across the road.
    private const float ClosingSpeed = 30f;
    private const float Slack = Obstacles.WakeDistance - NearReach + 2f;

    private readonly IGameDriver _driver;
    private readonly List<(float offset, float weight, float halfWidth)> _ahead = new(128);
    private readonly float[] _laneScore = new float[Lanes];
    private int _lastSteerFrame = -1;
    private FrameClock? _clock;
    private readonly Random _random;
    private int _frame;
    private int _phaseSince;
    private string _phase = "";
    private bool _down;
    private Vector2 _finger = new(540f, 1500f);
    private int _tapCooldown;
    private int _swipeStep = -1;
    private float _swipeDir;
    private bool _swipedThisWindow;
    private float _targetX;

    /// <param name="buysUpgrades">Whether it shops on the start screen; a tool that models the shopping itself turns it off.</param>
    public Autoplay(IGameDriver driver, int seed = 7, bool buysUpgrades = true)
    {
        _driver = driver;
        _random = new Random(seed);
        _buysUpgrades = buysUpgrades;
    }

    private readonly bool _buysUpgrades;

    /// <summary>The sideways place on the road the bot is steering the fighter to, for a player that copies it.</summary>
    public float TargetLane => _targetX;

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        _frame++;
        _clock = clock;
        string phase = _driver.Phase;
        if (phase != _phase)
        {
            _phase = phase;
            _phaseSince = _frame;
            Lift();
            // A new scene has new obstacles; what was learnt of the old ones would only keep them alive.
            if (phase == ScriptWords.Start) Forget();
        }
        int inPhase = _frame - _phaseSince;
        if (CloseAdWhenRead(clock))
        {
            state.SetPointerPosition(_finger);
            state.SetPointerPressed(_down);
            return;
        }
        switch (phase)
        {
            // Pressed again now and then, in case something (a test ad) covered the control.
            case ScriptWords.Start when inPhase % 90 == 30: ClickControl(ScriptWords.Play); break;
            // Before play, one upgrade every few frames while the diamonds allow.
            case ScriptWords.Start when _buysUpgrades && inPhase % 90 is >= 6 and < 28 && inPhase % 4 == 2: BuyUpgrade(); break;
            case ScriptWords.Won when inPhase % 90 == 40: ClickControl(ScriptWords.Claim); break;
            case ScriptWords.Lost when inPhase % 90 == 40: ClickControl(ScriptWords.Retry); break;
            case ScriptWords.Run: Play(); break;
            default:
                if (_clickUpNext) { _clickUpNext = false; Lift(); }
                break;
        }
        state.SetPointerPosition(_finger);
        state.SetPointerPressed(_down);
    }

    private bool _clickUpNext;

    // Seconds a full-screen ad is looked at before its close control is pressed, as a player would.
    private const float AdReadSeconds = 1f;
    private float _adShownAt = -1f;

    /// <summary>
    /// In the window a full-screen test ad waits for its close control: the bot presses it after
    /// about a second. True while an ad holds the bot's finger.
    /// </summary>
    private bool CloseAdWhenRead(FrameClock clock)
    {
        if (_clickUpNext && _adShownAt >= 0f)
        {
            _clickUpNext = false;
            _adShownAt = -1f;
            Lift();
            return true;
        }
        // Headless, a test ad closes on its own; only one that waits for its control needs the finger.
        bool waits = PlatformServices.Current is { Ads.AutoCloseSeconds: null };
        if (!waits || _driver.ControlCentre(GameDriver.CloseAdControl) is not { } close)
        {
            _adShownAt = -1f;
            return false;
        }
        if (_adShownAt < 0f)
        {
            _adShownAt = clock.UnscaledTime;
            Lift();
        }
        else if (clock.UnscaledTime - _adShownAt >= AdReadSeconds && !_down)
        {
            _finger = close;
            _down = true;
            _clickUpNext = true;
        }
        return true;
    }

    private void ClickControl(string control)
    {
        if (_driver.ControlCentre(control) is not { } at) return;
        _finger = at;
        _down = true;
        _clickUpNext = true;
    }

    private void Lift() => _down = false;

    private static readonly string[] Upgrades = [ScriptWords.AttackUpgrade, ScriptWords.MultiplierUpgrade];
    private int _nextUpgrade;

    /// <summary>Buys the upgrade not bought last if it can be afforded, else the other: the two go up in turn.</summary>
    private void BuyUpgrade()
    {
        for (int i = 0; i < Upgrades.Length; i++)
        {
            int pick = (_nextUpgrade + i) % Upgrades.Length;
            if (_driver.ControlCentre(Upgrades[pick]) is null) continue;
            ClickControl(Upgrades[pick]);
            _nextUpgrade = (pick + 1) % Upgrades.Length;
            return;
        }
    }

    private void Play()
    {
        if (_clickUpNext)
        {
            _clickUpNext = false;
            Lift();
            return;
        }
        if (GameManager.Instance is not { IsDestroyed: false } gm) return;
        PlayerController p = gm.player;
        if (p.isSwipePhase) { Swipe(); return; }
        _swipedThisWindow = false;
        _swipeStep = -1;
        if (p.isTapPhase) { Tap(); return; }
        if (p.canMove) Steer(gm, p);
        else Lift();
    }

    private void Tap()
    {
        // Down every other frame: as fast as a thumb can go.
        if (_tapCooldown-- > 0) { Lift(); return; }
        _tapCooldown = 1;
        _finger = new Vector2(540f + (float)_random.NextDouble() * 40f, 1100f);
        _down = !_down;
    }

    private void Swipe()
    {
        if (_swipedThisWindow) { Lift(); return; }
        if (_swipeStep < 0)
        {
            _swipeStep = 0;
            _swipeDir = _random.Next(2) == 0 ? -1f : 1f;
            _finger = new Vector2(540f, 1200f);
            _down = true;
            return;
        }
        _swipeStep++;
        _finger = new Vector2(540f + _swipeDir * 120f * _swipeStep, 1200f);
        if (_swipeStep >= 3)
        {
            _down = false;
            _swipedThisWindow = true;
        }
    }

    private void Steer(GameManager gm, PlayerController p)
    {
        if (_lastSteerFrame != _frame - 1) _lookRound++;
        _lastSteerFrame = _frame;
        // Every frame, so the scene's changes come a few at a time and seldom need the whole scene filtered again.
        RefreshTagged(gm.GameObject.World);
        WatchObstacles(gm, p);
        if (_frame % 6 == 0) ChooseLane(gm, p);
        float x = p.playerModel.LocalPosition.X;
        float t = MathX.Clamp01(p.dragSpeed * Time.SmoothDeltaTime);
        float perPixel = p.dragMagnitude * MathF.Max(t, 0.01f);
        float dx = MathX.Clamp((_targetX - x) / perPixel, -MaxDragPerFrame, MaxDragPerFrame);
        if (!_down)
        {
            // A fresh press gives no movement in its own frame; press near the middle of the screen.
            _finger = new Vector2(540f, 1500f);
            _down = true;
            return;
        }
        float next = _finger.X + dx;
        if (next < 40f || next > 1040f)
        {
            Lift();
            return;
        }
        _finger = new Vector2(next, 1500f);
    }

    private void ChooseLane(GameManager gm, PlayerController p)
    {
        Spline spline = gm.levelManager.spline;
        float here = p.splineFollower.Distance;
        // Where each thing ahead sits, found once; then every lane is scored against them.
        CollectAhead(gm, p, spline, here);
        float left = p.leftLimit, right = p.rightLimit;
        for (int i = 0; i < Lanes; i++)
        {
            float lane = left + (right - left) * i / (Lanes - 1);
            float score = -MathF.Abs(lane - p.playerModel.LocalPosition.X) * 0.05f;
            foreach ((float offset, float weight, float halfWidth) in _ahead)
            {
                float gap = MathF.Abs(lane - offset) - halfWidth - 0.6f;
                score += weight * (gap <= 0f ? 1f : MathF.Exp(-gap * gap * 8f));
            }
            _laneScore[i] = score;
        }
        int best = 0;
        for (int i = 1; i < Lanes; i++)
            if (_laneScore[i] > _laneScore[best]) best = i;
        _targetX = left + (right - left) * best / (Lanes - 1);
    }

    // What is near enough to weigh, in a fixed order: orbs, enemies, obstacle sweeps, then tagged objects.
    // A thing's worth is worked out only once it is known to be near.
    private void CollectAhead(GameManager gm, PlayerController p, Spline spline, float here)
    {
        _ahead.Clear();
        _look++;
        World world = gm.GameObject.World;
        Vector3 me = p.Transform.Position;
        int color = p.currentColorIndex;
        IReadOnlyList<Component> orbs = world.ComponentsOfType(typeof(Collectable));
        if (_orbLooks.Length < orbs.Count) _orbLooks = new Lookout[orbs.Count * 2];
        for (int i = 0; i < orbs.Count; i++)
        {
            ref Lookout look = ref _orbLooks[i];
            if (OutOfReach(ref look, orbs[i])) continue;
            if (orbs[i] is not Collectable k || !Live(k)) continue;
            Vector3 pos = k.Transform.Position;
            if (!Beyond(ref look, k, pos, me, NearReach)) Weigh(spline, here, pos, k.colorIndex == color ? k.powerModifier : -k.powerModifier * 1.5f, 0.4f);
        }
        IReadOnlyList<Component> enemies = world.ComponentsOfType(typeof(EnemyOnRoad));
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not EnemyOnRoad e || !Live(e) || e.enemyColorNo == color) continue;
            Vector3 pos = e.Transform.Position;
            if (Near(pos, me)) Weigh(spline, here, pos, -MathF.Abs(e.damage) * 1.5f - 4f, 0.6f);
        }
        // In the order the obstacles were first seen.
        Span<Sweep> sweeps = CollectionsMarshal.AsSpan(_sweeps);
        for (int i = 0; i < sweeps.Length; i++)
        {
            ref Sweep sweep = ref sweeps[i];
            Obstacles o = sweep.Obstacle;
            if (OutOfReach(ref sweep.Far, o)) continue;
            if (!Live(o) || o.GameObject.Tag.Contains(Tags.Lava)) continue;
            float mid = (sweep.Min + sweep.Max) * 0.5f;
            Vector3 pos = sweep.OnTrack + sweep.Right * mid;
            if (!Beyond(ref sweep.Far, o, pos, me, NearReach)) Weigh(spline, here, pos, -400f, (sweep.Max - sweep.Min) * 0.5f + 0.35f);
        }
        RefreshTagged(world);
        if (_taggedLooks.Length < _tagged.Count) Array.Resize(ref _taggedLooks, _tagged.Count * 2);
        for (int i = 0; i < _tagged.Count; i++)
        {
            GameObject go = _tagged[i];
            ref Lookout look = ref _taggedLooks[i];
            if (OutOfReach(ref look, go)) continue;
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            Vector3 pos = go.Transform.Position;
            if (Beyond(ref look, go, pos, me, NearReach)) continue;
            switch (go.Tag)
            {
                case Tags.Diamond: Weigh(spline, here, pos, 4f, 0.4f); break;
                case Tags.Lava: Weigh(spline, here, pos, -25f, Extent(go)); break;
                case Tags.Respawn: Weigh(spline, here, pos, -400f, Extent(go)); break;
                case Tags.Wall when go.GetComponent<Wall>() is { multiplierWall: false } w:
                    Weigh(spline, here, pos, w.value < 0 ? w.value : 0f, Extent(go));
                    break;
                case Tags.ColorZone when go.GetComponent<ColorZone>() is { } z:
                    Weigh(spline, here, pos, z.colorZoneNumber == color ? 1f : GateWorth(world, z.colorZoneNumber, color), 0.8f);
                    break;
            }
        }
    }

    private static bool Live(Component c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private static float Extent(GameObject go)
    {
        Collider? col = go.GetComponent<Collider>() ?? go.GetComponentInChildren<Collider>();
        if (col is null) return 0.8f;
        Vector3 e = col.Bounds.Extents;
        return MathF.Max(e.X, e.Z);
    }
}
