using System.Numerics;
using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// A bot that plays as a fair player would, through the same finger a player has: it presses
/// play, steers toward what helps and away from what hurts, taps fast in the charge and the duel,
/// swipes in the duel's windows, claims or retries, and goes on.
/// </summary>
public sealed class Autoplay : IInputSource
{
    // Sideways model movement per pixel of drag in one frame, for the default drag settings:
    // dragMagnitude x dragSpeed x frame time.
    private const float LookAhead = 34f;
    private const int Lanes = 25;
    private const float MaxDragPerFrame = 70f;

    private readonly IGameDriver _driver;
    private readonly List<(Vector3 pos, float value, float halfWidth)> _things = new();
    // The sideways span each obstacle ahead has been seen to sweep, so a swing is avoided where it goes, not where it is.
    private readonly Dictionary<Obstacles, (float at, float min, float max)> _sweeps = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<(float offset, float weight, float halfWidth)> _ahead = new();
    private readonly float[] _laneScore = new float[Lanes];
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

    public Autoplay(IGameDriver driver, int seed = 7)
    {
        _driver = driver;
        _random = new Random(seed);
    }

    public void Sample(InputState state, FrameClock clock)
    {
        state.BeginFrame();
        _frame++;
        string phase = _driver.Phase;
        if (phase != _phase)
        {
            _phase = phase;
            _phaseSince = _frame;
            Lift();
        }
        int inPhase = _frame - _phaseSince;
        switch (phase)
        {
            // Pressed again now and then, in case something (a test ad) covered the control.
            case "start" when inPhase % 90 == 30: ClickControl("play"); break;
            case "won" when inPhase % 90 == 40: ClickControl("claim"); break;
            case "lost" when inPhase % 90 == 40: ClickControl("retry"); break;
            case "run": Play(); break;
            default:
                if (_clickUpNext) { _clickUpNext = false; Lift(); }
                break;
        }
        state.SetPointerPosition(_finger);
        state.SetPointerPressed(_down);
    }

    private bool _clickUpNext;

    private void ClickControl(string control)
    {
        if (_driver.ControlCentre(control) is not { } at) return;
        _finger = at;
        _down = true;
        _clickUpNext = true;
    }

    private void Lift() => _down = false;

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

    private void WatchObstacles(GameManager gm, PlayerController p)
    {
        Spline spline = gm.levelManager.spline;
        float here = p.splineFollower.Distance;
        foreach (Component c in gm.GameObject.World.ComponentsOfType(typeof(Obstacles)))
        {
            if (c is not Obstacles o || !Live(o)) continue;
            Vector3 pos = o.Transform.Position;
            if (Vector3.DistanceSquared(pos, p.Transform.Position) > 60f * 60f) continue;
            _colliders.Clear();
            o.GameObject.CollectInChildren(_colliders);
            foreach (Collider col in _colliders)
            {
                Bounds b = col.Bounds;
                float at = spline.NearestDistance(b.Center);
                if (at < here - 2f) continue;
                Vector3 onTrack = spline.PositionAt(at);
                Vector3 rightDir = Vector3.Transform(Vector3.UnitX, spline.RotationAt(at));
                float offset = Vector3.Dot(b.Center - onTrack, rightDir);
                float half = MathF.Max(b.Extents.X, b.Extents.Z);
                (float at, float min, float max) seen = _sweeps.TryGetValue(o, out var s0) ? s0 : (at, offset - half, offset + half);
                _sweeps[o] = (seen.at, MathF.Min(seen.min, offset - half), MathF.Max(seen.max, offset + half));
            }
        }
    }

    private void ChooseLane(GameManager gm, PlayerController p)
    {
        Spline spline = gm.levelManager.spline;
        float here = p.splineFollower.Distance;
        CollectAhead(gm, p, spline, here);
        // Where each thing ahead sits, found once; then every lane is scored against them.
        _ahead.Clear();
        foreach ((Vector3 pos, float value, float halfWidth) in _things)
        {
            if (Vector3.DistanceSquared(pos, p.Transform.Position) > (LookAhead + 8f) * (LookAhead + 8f)) continue;
            float d = spline.NearestDistance(pos);
            if (d < here - 1f || d > here + LookAhead) continue;
            Vector3 onTrack = spline.PositionAt(d);
            Vector3 rightDir = Vector3.Transform(Vector3.UnitX, spline.RotationAt(d));
            // What comes first matters most: there is time to change lanes for what comes later.
            float soon = MathF.Max(0.04f, 1f - (d - here) / LookAhead);
            _ahead.Add((Vector3.Dot(pos - onTrack, rightDir), value * soon * soon, halfWidth));
        }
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

    private void CollectAhead(GameManager gm, PlayerController p, Spline spline, float here)
    {
        _things.Clear();
        World world = gm.GameObject.World;
        int color = p.currentColorIndex;
        foreach (Component c in world.ComponentsOfType(typeof(Collectable)))
            if (c is Collectable k && Live(k))
                _things.Add((k.Transform.Position, k.colorIndex == color ? k.powerModifier : -k.powerModifier * 1.5f, 0.4f));
        foreach (Component c in world.ComponentsOfType(typeof(EnemyOnRoad)))
            if (c is EnemyOnRoad e && Live(e) && e.enemyColorNo != color)
                _things.Add((e.Transform.Position, -MathF.Abs(e.damage) * 1.5f - 4f, 0.6f));
        foreach ((Obstacles o, (float at, float min, float max) sweep) in _sweeps)
        {
            if (!Live(o) || o.GameObject.Tag.Contains("Lava")) continue;
            Vector3 onTrack = spline.PositionAt(sweep.at);
            Vector3 rightDir = Vector3.Transform(Vector3.UnitX, spline.RotationAt(sweep.at));
            float mid = (sweep.min + sweep.max) * 0.5f;
            _things.Add((onTrack + rightDir * mid, -400f, (sweep.max - sweep.min) * 0.5f + 0.35f));
        }
        foreach (GameObject go in world.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            switch (go.Tag)
            {
                case "Diamond": _things.Add((go.Transform.Position, 4f, 0.4f)); break;
                case "Lava": _things.Add((go.Transform.Position, -25f, Extent(go))); break;
                case "Respawn": _things.Add((go.Transform.Position, -400f, Extent(go))); break;
                case "Wall" when go.GetComponent<Wall>() is { multiplierWall: false } w:
                    _things.Add((go.Transform.Position, w.value < 0 ? w.value : 0f, Extent(go)));
                    break;
                case "ColorZone" when go.GetComponent<ColorZone>() is { } z:
                    _things.Add((go.Transform.Position, z.colorZoneNumber == color ? 1f : GateWorth(world, z.colorZoneNumber, color), 0.8f));
                    break;
            }
        }
    }

    // A gate is worth taking when more of the orbs after it match its colour than the fighter's.
    private static float GateWorth(World world, int gateColor, int color)
    {
        float worth = 0f;
        foreach (Component c in world.ComponentsOfType(typeof(Collectable)))
            if (c is Collectable k && Live(k))
                worth += k.colorIndex == gateColor ? 0.3f : k.colorIndex == color ? -0.3f : 0f;
        return worth;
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
