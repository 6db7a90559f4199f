using System.Numerics;
using System.Runtime.InteropServices;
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

    // When a thing of a scene list was last found out of reach, and until when it cannot be within it.
    private struct Lookout
    {
        public object? Thing;
        public int Round;
        public float UntilTime, UntilUnscaled;
    }

    // Where an obstacle's colliders sit in the gathered parts, while the physics' structure stays as it was then.
    private struct Parts
    {
        public Obstacles? Of;
        public int Version, Start, Count;
    }

    private struct Sweep
    {
        public Obstacles Obstacle;
        public float At, Min, Max;
        public Vector3 OnTrack, Right;
        // Where it stands moves only when the sweep grows, and then this is forgotten.
        public Lookout Far;
    }

    private struct TrackSpot
    {
        public Vector3 Point;
        public float At;
        public Vector3 OnTrack, Right;
        public bool Used, HasFrame;
    }

    private readonly IGameDriver _driver;
    // The scene's objects with a tag the bot weighs, in scene order (destroyed ones may linger: they are passed over).
    private readonly List<GameObject> _tagged = new(1024);
    private const string Untagged = "Untagged";
    private World? _taggedWorld;
    private int _taggedVersion;
    private int _taggedCount;
    // The newest objects of the scene when it was last looked at, oldest first; short-lived ones come and go.
    private readonly GameObject[] _newest = new GameObject[8];
    private int _newestCount;
    // The sideways span each obstacle ahead has been seen to sweep, so a swing is avoided where it goes, not where it is,
    // with the track's frame where it was first seen. Sized for the densest level up front, so the bot's own
    // bookkeeping never allocates while it plays.
    private readonly List<Sweep> _sweeps = new(128);
    private readonly Dictionary<Obstacles, int> _sweepIndex = new(128);
    // Where points sit along the track, kept by their exact bits: most things on the road never move, and the
    // search along the track is the bot's dearest step. A point that moves is simply a new point.
    private readonly TrackSpot[] _spots = new TrackSpot[SpotSlots];
    private Spline? _spotsSpline;
    // What each gate colour is worth, worked out once per look ahead.
    private readonly float[] _gateWorth = new float[8];
    private readonly int[] _gateWorthLook = new int[8];
    private int _look;
    // The colliders of the obstacles being watched, gathered once for as long as nothing comes, goes or
    // is switched in the physics: gathering them walked every part of every near obstacle every frame.
    private readonly List<Collider> _parts = new(256);
    private Parts[] _partsOf = new Parts[128];
    private int _partsVersion;
    private readonly List<(float offset, float weight, float halfWidth)> _ahead = new(128);
    private readonly float[] _laneScore = new float[Lanes];
    // Out-of-reach things of the obstacle and orb lists, index by index while each index holds the same thing.
    private Lookout[] _obstacleLooks = new Lookout[128];
    private Lookout[] _orbLooks = new Lookout[256];
    private Lookout[] _taggedLooks = new Lookout[1024];
    // Moved on whenever steering starts again, so nothing found out of reach before counts after a gap.
    private int _lookRound;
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

    public Autoplay(IGameDriver driver, int seed = 7)
    {
        _driver = driver;
        _random = new Random(seed);
    }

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
            if (phase == "start") Forget();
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

    private void Forget()
    {
        _sweeps.Clear();
        _sweepIndex.Clear();
        _parts.Clear();
        Array.Clear(_partsOf);
        _tagged.Clear();
        _taggedWorld = null;
        Array.Clear(_newest);
        _newestCount = 0;
        Array.Clear(_obstacleLooks);
        Array.Clear(_orbLooks);
        Array.Clear(_taggedLooks);
    }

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

    private void WatchObstacles(GameManager gm, PlayerController p)
    {
        Spline spline = gm.levelManager.spline;
        float here = p.splineFollower.Distance;
        Vector3 me = p.Transform.Position;
        IReadOnlyList<Component> obstacles = gm.GameObject.World.ComponentsOfType(typeof(Obstacles));
        if (_obstacleLooks.Length < obstacles.Count) _obstacleLooks = new Lookout[obstacles.Count * 2];
        if (_partsOf.Length < obstacles.Count) _partsOf = new Parts[obstacles.Count * 2];
        for (int i = 0; i < obstacles.Count; i++)
        {
            ref Lookout look = ref _obstacleLooks[i];
            if (OutOfReach(ref look, obstacles[i])) continue;
            if (obstacles[i] is not Obstacles o || !Live(o)) continue;
            // Left behind for good: none of its parts can be ahead of the fighter any more, and
            // the parts behind it are not weighed.
            if (_sweepIndex.TryGetValue(o, out int known) && _sweeps[known].At < here - PassedSlack) continue;
            Vector3 pos = o.Transform.Position;
            if (Beyond(ref look, o, pos, me, WatchReach, nanWithin: true)) continue;
            ref Parts parts = ref PartsOf(o, ref _partsOf[i]);
            for (int k = parts.Start; k < parts.Start + parts.Count; k++)
            {
                Collider col = _parts[k];
                Bounds b = col.Bounds;
                ref TrackSpot spot = ref Spot(spline, b.Center);
                float at = spot.At;
                if (at < here - 2f) continue;
                Frame(spline, ref spot);
                float offset = Vector3.Dot(b.Center - spot.OnTrack, spot.Right);
                float half = MathF.Max(b.Extents.X, b.Extents.Z);
                if (!_sweepIndex.TryGetValue(o, out int index))
                {
                    index = _sweeps.Count;
                    _sweepIndex.Add(o, index);
                    _sweeps.Add(new Sweep { Obstacle = o, At = at, Min = offset - half, Max = offset + half, OnTrack = spot.OnTrack, Right = spot.Right });
                }
                ref Sweep seen = ref CollectionsMarshal.AsSpan(_sweeps)[index];
                seen.Min = MathF.Min(seen.Min, offset - half);
                seen.Max = MathF.Max(seen.Max, offset + half);
                seen.Far = default;
            }
        }
    }

    private ref Parts PartsOf(Obstacles o, ref Parts parts)
    {
        int version = PhysicsWorld.StructureVersion;
        if (version != _partsVersion)
        {
            _parts.Clear();
            _partsVersion = version;
        }
        if (parts.Of == o && parts.Version == version) return ref parts;
        parts.Of = o;
        parts.Version = version;
        parts.Start = _parts.Count;
        o.GameObject.CollectInChildren(_parts);
        parts.Count = _parts.Count - parts.Start;
        return ref parts;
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
            if (!Live(o) || o.GameObject.Tag.Contains("Lava")) continue;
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

    // True while the thing at this index was found out of reach and cannot have come within it since.
    private bool OutOfReach(ref Lookout look, object thing)
    {
        if (!ReferenceEquals(look.Thing, thing) || look.Round != _lookRound) return false;
        FrameClock clock = _clock!;
        return clock.Time < look.UntilTime && clock.UnscaledTime < look.UntilUnscaled;
    }

    // The same test of reach as ever; a thing out of reach is not looked at again until it could be within it.
    // A distance that is not a number is within reach where nanWithin says so, as the tests always had it.
    private bool Beyond(ref Lookout look, object thing, Vector3 pos, Vector3 me, float reach, bool nanWithin = false)
    {
        float squared = Vector3.DistanceSquared(pos, me);
        if (squared <= reach * reach) return false;
        if (float.IsNaN(squared))
        {
            look = default;
            return !nanWithin;
        }
        // Looked at again within a second whatever the distance.
        float wait = MathF.Min((MathF.Sqrt(squared) - reach - Slack) / ClosingSpeed, 1f);
        FrameClock clock = _clock!;
        look = wait > 0f
            ? new Lookout { Thing = thing, Round = _lookRound, UntilTime = clock.Time + wait, UntilUnscaled = clock.UnscaledTime + wait }
            : default;
        return true;
    }

    private static bool Near(Vector3 pos, Vector3 me) => Vector3.DistanceSquared(pos, me) <= NearReach * NearReach;

    private void Weigh(Spline spline, float here, Vector3 pos, float value, float halfWidth)
    {
        ref TrackSpot spot = ref Spot(spline, pos);
        float d = spot.At;
        if (d < here - 1f || d > here + LookAhead) return;
        Frame(spline, ref spot);
        // What comes first matters most: there is time to change lanes for what comes later.
        float soon = MathF.Max(0.04f, 1f - (d - here) / LookAhead);
        _ahead.Add((Vector3.Dot(pos - spot.OnTrack, spot.Right), value * soon * soon, halfWidth));
    }

    // The point's place along the track, from the kept spots when the same point was asked before.
    private ref TrackSpot Spot(Spline spline, Vector3 point)
    {
        if (_spotsSpline != spline)
        {
            Array.Clear(_spots);
            _spotsSpline = spline;
        }
        uint x = BitConverter.SingleToUInt32Bits(point.X), y = BitConverter.SingleToUInt32Bits(point.Y), z = BitConverter.SingleToUInt32Bits(point.Z);
        uint h = x * 0x9E3779B1u ^ y * 0x85EBCA77u ^ z * 0xC2B2AE3Du;
        ref TrackSpot spot = ref _spots[(h ^ h >> 15) & (SpotSlots - 1)];
        if (spot.Used && BitConverter.SingleToUInt32Bits(spot.Point.X) == x && BitConverter.SingleToUInt32Bits(spot.Point.Y) == y &&
            BitConverter.SingleToUInt32Bits(spot.Point.Z) == z)
            return ref spot;
        spot = new TrackSpot { Point = point, At = spline.NearestDistance(point), Used = true };
        return ref spot;
    }

    // The track's point and sideways direction at the spot, worked out the first time they are needed.
    private static void Frame(Spline spline, ref TrackSpot spot)
    {
        if (spot.HasFrame) return;
        spot.OnTrack = spline.PositionAt(spot.At);
        spot.Right = Vector3.Transform(Vector3.UnitX, spline.RotationAt(spot.At));
        spot.HasFrame = true;
    }

    // Kept in step with the scene: objects that joined are filtered as they come; the whole scene is
    // filtered again only when an object seen before may have been given another tag.
    private void RefreshTagged(World world)
    {
        if (_taggedWorld == world && _taggedVersion == world.ObjectsVersion) return;
        if (_taggedWorld != world || !TakeNewObjects(world))
        {
            _tagged.Clear();
            IReadOnlyList<GameObject> all = world.Objects;
            for (int i = 0; i < all.Count; i++)
                if (Weighed(all[i])) _tagged.Add(all[i]);
        }
        IReadOnlyList<GameObject> objects = world.Objects;
        _taggedWorld = world;
        _taggedVersion = world.ObjectsVersion;
        _taggedCount = objects.Count;
        _newestCount = Math.Min(_newest.Length, objects.Count);
        for (int i = 0; i < _newestCount; i++) _newest[i] = objects[objects.Count - _newestCount + i];
    }

    // The scene's objects are in the order they joined, so those after the newest one seen that is still there
    // are the new ones. Every join, every change of tag and every sweep of destroyed objects moves the version on,
    // and an object joins untagged: when the joins, the tags the new objects wear (and one sweep, if objects went)
    // account for all of it, no object seen before has another tag now.
    private bool TakeNewObjects(World world)
    {
        int last = _newestCount - 1;
        while (last >= 0 && _newest[last].IsDestroyed) last--;
        if (last < 0) return false;
        GameObject anchor = _newest[last];
        int anchorWas = _taggedCount - _newestCount + last;
        IReadOnlyList<GameObject> objects = world.Objects;
        // It can only have moved towards the front, by as many objects as went before it.
        int at = Math.Min(anchorWas, objects.Count - 1);
        int floor = Math.Max(-1, at - 64);
        while (at > floor && !ReferenceEquals(objects[at], anchor)) at--;
        if (at <= floor) return false;
        int accounted = 0;
        for (int i = at + 1; i < objects.Count; i++)
        {
            if (objects[i].IsDestroyed) return false;
            accounted += objects[i].Tag == Untagged ? 1 : 2;
        }
        // Those seen after the anchor were destroyed and are gone.
        bool went = at < anchorWas || last < _newestCount - 1;
        if (world.ObjectsVersion - _taggedVersion - accounted > (went ? 1 : 0)) return false;
        if (went)
        {
            int kept = 0;
            for (int i = 0; i < _tagged.Count; i++)
                if (!_tagged[i].IsDestroyed) _tagged[kept++] = _tagged[i];
            _tagged.RemoveRange(kept, _tagged.Count - kept);
        }
        for (int i = at + 1; i < objects.Count; i++)
            if (Weighed(objects[i])) _tagged.Add(objects[i]);
        return true;
    }

    private static bool Weighed(GameObject go)
    {
        string tag = go.Tag;
        // Most objects keep the default tag, the same string: told apart by reference before any comparison.
        if ((object)tag == Untagged) return false;
        return tag is "Diamond" or "Lava" or "Respawn" or "Wall" or "ColorZone";
    }

    // A gate is worth taking when more of the orbs after it match its colour than the fighter's.
    // Nothing changes within one look ahead, so each colour is counted once in it.
    private float GateWorth(World world, int gateColor, int color)
    {
        if ((uint)gateColor < (uint)_gateWorth.Length)
        {
            if (_gateWorthLook[gateColor] != _look)
            {
                _gateWorth[gateColor] = CountGateWorth(world, gateColor, color);
                _gateWorthLook[gateColor] = _look;
            }
            return _gateWorth[gateColor];
        }
        return CountGateWorth(world, gateColor, color);
    }

    private static float CountGateWorth(World world, int gateColor, int color)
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
