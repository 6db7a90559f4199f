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
    // The scene's objects with a tag the bot weighs, in scene order; refiltered when the scene's object list changes.
    private readonly List<GameObject> _tagged = new(1024);
    private World? _taggedWorld;
    private int _taggedVersion;
    // The sideways span each obstacle ahead has been seen to sweep, so a swing is avoided where it goes, not where it is.
    // Sized for the densest level up front, so the bot's own bookkeeping never allocates while it plays.
    private readonly Dictionary<Obstacles, (float at, float min, float max)> _sweeps = new(128);
    private readonly List<Collider> _colliders = new(16);
    private readonly List<(float offset, float weight, float halfWidth)> _ahead = new(128);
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
            // A new scene has new obstacles; what was learnt of the old ones would only keep them alive.
            if (phase == "start") _sweeps.Clear();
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
        IReadOnlyList<Component> obstacles = gm.GameObject.World.ComponentsOfType(typeof(Obstacles));
        for (int i = 0; i < obstacles.Count; i++)
        {
            if (obstacles[i] is not Obstacles o || !Live(o)) continue;
            Vector3 pos = o.Transform.Position;
            if (Vector3.DistanceSquared(pos, p.Transform.Position) > 60f * 60f) continue;
            _colliders.Clear();
            o.GameObject.CollectInChildren(_colliders);
            for (int k = 0; k < _colliders.Count; k++)
            {
                Collider col = _colliders[k];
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
        World world = gm.GameObject.World;
        Vector3 me = p.Transform.Position;
        int color = p.currentColorIndex;
        IReadOnlyList<Component> orbs = world.ComponentsOfType(typeof(Collectable));
        for (int i = 0; i < orbs.Count; i++)
        {
            if (orbs[i] is not Collectable k || !Live(k)) continue;
            Vector3 pos = k.Transform.Position;
            if (Near(pos, me)) Weigh(spline, here, pos, k.colorIndex == color ? k.powerModifier : -k.powerModifier * 1.5f, 0.4f);
        }
        IReadOnlyList<Component> enemies = world.ComponentsOfType(typeof(EnemyOnRoad));
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not EnemyOnRoad e || !Live(e) || e.enemyColorNo == color) continue;
            Vector3 pos = e.Transform.Position;
            if (Near(pos, me)) Weigh(spline, here, pos, -MathF.Abs(e.damage) * 1.5f - 4f, 0.6f);
        }
        foreach ((Obstacles o, (float at, float min, float max) sweep) in _sweeps)
        {
            if (!Live(o) || o.GameObject.Tag.Contains("Lava")) continue;
            Vector3 onTrack = spline.PositionAt(sweep.at);
            Vector3 rightDir = Vector3.Transform(Vector3.UnitX, spline.RotationAt(sweep.at));
            float mid = (sweep.min + sweep.max) * 0.5f;
            Vector3 pos = onTrack + rightDir * mid;
            if (Near(pos, me)) Weigh(spline, here, pos, -400f, (sweep.max - sweep.min) * 0.5f + 0.35f);
        }
        RefreshTagged(world);
        for (int i = 0; i < _tagged.Count; i++)
        {
            GameObject go = _tagged[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            Vector3 pos = go.Transform.Position;
            if (!Near(pos, me)) continue;
            switch (go.Tag)
            {
                case "Diamond": Weigh(spline, here, pos, 4f, 0.4f); break;
                case "Lava": Weigh(spline, here, pos, -25f, Extent(go)); break;
                case "Respawn": Weigh(spline, here, pos, -400f, Extent(go)); break;
                case "Wall" when go.GetComponent<Wall>() is { multiplierWall: false } w:
                    Weigh(spline, here, pos, w.value < 0 ? w.value : 0f, Extent(go));
                    break;
                case "ColorZone" when go.GetComponent<ColorZone>() is { } z:
                    Weigh(spline, here, pos, z.colorZoneNumber == color ? 1f : GateWorth(world, z.colorZoneNumber, color), 0.8f);
                    break;
            }
        }
    }

    private static bool Near(Vector3 pos, Vector3 me) => Vector3.DistanceSquared(pos, me) <= (LookAhead + 8f) * (LookAhead + 8f);

    private void Weigh(Spline spline, float here, Vector3 pos, float value, float halfWidth)
    {
        float d = spline.NearestDistance(pos);
        if (d < here - 1f || d > here + LookAhead) return;
        Vector3 onTrack = spline.PositionAt(d);
        Vector3 rightDir = Vector3.Transform(Vector3.UnitX, spline.RotationAt(d));
        // What comes first matters most: there is time to change lanes for what comes later.
        float soon = MathF.Max(0.04f, 1f - (d - here) / LookAhead);
        _ahead.Add((Vector3.Dot(pos - onTrack, rightDir), value * soon * soon, halfWidth));
    }

    private void RefreshTagged(World world)
    {
        if (_taggedWorld == world && _taggedVersion == world.ObjectsVersion) return;
        _taggedWorld = world;
        _taggedVersion = world.ObjectsVersion;
        _tagged.Clear();
        IReadOnlyList<GameObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Tag is "Diamond" or "Lava" or "Respawn" or "Wall" or "ColorZone")
                _tagged.Add(objects[i]);
    }

    // A gate is worth taking when more of the orbs after it match its colour than the fighter's.
    private static float GateWorth(World world, int gateColor, int color)
    {
        float worth = 0f;
        IReadOnlyList<Component> orbs = world.ComponentsOfType(typeof(Collectable));
        for (int i = 0; i < orbs.Count; i++)
            if (orbs[i] is Collectable k && Live(k))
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
