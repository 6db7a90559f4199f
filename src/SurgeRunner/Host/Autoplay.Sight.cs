using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace SurgeRunner.Host;

// What the bot has seen, kept while it still holds: the obstacles' sweeps and colliders, the tagged
// objects of the scene, where points sit along the track, and what was found out of reach.
public sealed partial class Autoplay
{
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
    private PhysicsWorld? _partsPhysics;

    // Out-of-reach things of the obstacle and orb lists, index by index while each index holds the same thing.
    private Lookout[] _obstacleLooks = new Lookout[128];
    private Lookout[] _orbLooks = new Lookout[256];
    private Lookout[] _taggedLooks = new Lookout[1024];
    // Moved on whenever steering starts again, so nothing found out of reach before counts after a gap.
    private int _lookRound;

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
        // Each physics world counts its own changes; without one there is nothing to trust, so gather anew.
        PhysicsWorld? physics = o.GameObject.World.Physics as PhysicsWorld;
        int version = physics?.StructureVersion ?? _partsVersion + 1;
        if (version != _partsVersion || physics != _partsPhysics)
        {
            _parts.Clear();
            if (physics != _partsPhysics) Array.Clear(_partsOf);
            _partsVersion = version;
            _partsPhysics = physics;
        }
        if (parts.Of == o && parts.Version == version) return ref parts;
        parts.Of = o;
        parts.Version = version;
        parts.Start = _parts.Count;
        o.GameObject.CollectInChildren(_parts);
        parts.Count = _parts.Count - parts.Start;
        return ref parts;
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
        return tag is Tags.Diamond or Tags.Lava or Tags.Respawn or Tags.Wall or Tags.ColorZone;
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
}
