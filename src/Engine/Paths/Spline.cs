using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A smooth track through control points, flattened once into a dense polyline and then sampled
/// by arc length. Centripetal Catmull-Rom, so the curve never loops or overshoots between close
/// points and passes exactly through every control point.
/// </summary>
public sealed class Spline
{
    private readonly Vector3[] _controlPoints;
    private readonly Vector3[] _points;
    private readonly float[] _distances;
    // One per polyline vertex; blended between vertices so the rotation does not step at each sample.
    private readonly Vector3[] _tangents;

    // A tree of boxes over runs of polyline pieces, halved in track order down to a few pieces, so
    // a nearest-point search passes over whole stretches of the track that cannot hold the answer.
    private const int LeafPieces = 8;
    private readonly Node[] _nodes;
    // Each piece as a vector and its squared length, worked out once.
    private readonly Vector3[] _pieces;
    private readonly float[] _pieceLengthsSquared;

    private struct Node
    {
        // Widened a little past the pieces, so rounding never puts a piece's nearest point outside;
        // four lanes (the last 0) so a test is a few vector operations.
        public Vector4 Min, Max;
        public int First, End; // the pieces [First, End)
        public int Left, Right; // children; -1 at a leaf
    }

    public Spline(IReadOnlyList<Vector3> controlPoints, int samplesPerSegment = 32)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (samplesPerSegment < 1)
            throw new ArgumentOutOfRangeException(nameof(samplesPerSegment), samplesPerSegment,
                "A spline needs at least one sample per segment.");
        if (controlPoints.Count < 2)
            throw new ArgumentException(
                $"A spline needs at least two control points, got {controlPoints.Count}.", nameof(controlPoints));

        _controlPoints = new Vector3[controlPoints.Count];
        var distinct = new List<Vector3>(controlPoints.Count);
        for (int i = 0; i < controlPoints.Count; i++)
        {
            Vector3 p = controlPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Control point {i} is not a finite position: {p}.", nameof(controlPoints));
            _controlPoints[i] = p;
            // A repeated point would give a zero knot interval and divide by zero.
            if (distinct.Count == 0 || Vector3.DistanceSquared(distinct[^1], p) > 1e-12f)
                distinct.Add(p);
        }
        if (distinct.Count < 2)
            throw new ArgumentException(
                "A spline needs at least two distinct control points; all of them are at the same place.",
                nameof(controlPoints));

        int segments = distinct.Count - 1;
        int count = segments * samplesPerSegment + 1;
        _points = new Vector3[count];
        _distances = new float[count];
        _tangents = new Vector3[count];

        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            Vector3 p1 = distinct[s], p2 = distinct[s + 1];
            // Mirrored neighbours at the ends keep the curve starting and ending on the real points.
            Vector3 p0 = s > 0 ? distinct[s - 1] : 2f * p1 - p2;
            Vector3 p3 = s + 2 < distinct.Count ? distinct[s + 2] : 2f * p2 - p1;
            int first = s == 0 ? 0 : 1; // the shared start was written by the previous segment
            for (int j = first; j <= samplesPerSegment; j++)
            {
                // Exact control points at the joins, so the track passes through them bit for bit.
                _points[k++] = j == 0 ? p1
                    : j == samplesPerSegment ? p2
                    : Centripetal(p0, p1, p2, p3, (double)j / samplesPerSegment);
            }
        }

        double total = 0;
        for (int i = 1; i < count; i++)
        {
            total += Vector3.Distance(_points[i - 1], _points[i]);
            _distances[i] = (float)total;
        }

        for (int i = 0; i < count; i++)
        {
            Vector3 sum = Vector3.Zero;
            if (i > 0) sum += Direction(_points[i - 1], _points[i]);
            if (i < count - 1) sum += Direction(_points[i], _points[i + 1]);
            _tangents[i] = sum;
        }
        FillDegenerateTangents(_tangents, Vector3.Normalize(distinct[^1] - distinct[0]));

        int pieceCount = count - 1;
        _pieces = new Vector3[pieceCount];
        _pieceLengthsSquared = new float[pieceCount];
        for (int i = 0; i < pieceCount; i++)
        {
            _pieces[i] = _points[i + 1] - _points[i];
            _pieceLengthsSquared[i] = _pieces[i].LengthSquared();
        }
        int leaves = (pieceCount + LeafPieces - 1) / LeafPieces;
        _nodes = new Node[2 * leaves - 1];
        int used = 0;
        BuildNode(0, pieceCount, ref used);
    }

    private int BuildNode(int first, int end, ref int used)
    {
        int at = used++;
        Vector3 min = _points[first], max = _points[first];
        for (int i = first + 1; i <= end; i++)
        {
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
        }
        float size = MathF.Max(MathF.Max(MaxAbs(min), MaxAbs(max)), 1f);
        var margin = new Vector3(1e-3f + size * 1e-5f);
        var node = new Node { Min = new Vector4(min - margin, 0f), Max = new Vector4(max + margin, 0f), First = first, End = end, Left = -1, Right = -1 };
        if (end - first > LeafPieces)
        {
            // Whole leaves on the left, so the tree has as few nodes as leaves allow.
            int leftLeaves = ((end - first + LeafPieces - 1) / LeafPieces + 1) / 2;
            int split = first + leftLeaves * LeafPieces;
            node.Left = BuildNode(first, split, ref used);
            node.Right = BuildNode(split, end, ref used);
        }
        _nodes[at] = node;
        return at;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    public IReadOnlyList<Vector3> ControlPoints => _controlPoints;

    public float Length => _distances[^1];

    public Vector3 PositionAt(float distance)
    {
        int i = Locate(distance, out float f);
        return Vector3.Lerp(_points[i], _points[i + 1], f);
    }

    /// <summary>Unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 TangentAt(float distance)
    {
        int i = Locate(distance, out float f);
        Vector3 t = Vector3.Lerp(_tangents[i], _tangents[i + 1], f);
        float lengthSquared = t.LengthSquared();
        // Opposing vertex tangents only meet at a cusp; fall back to the nearer vertex.
        return lengthSquared > 1e-12f ? t / MathF.Sqrt(lengthSquared) : _tangents[f < 0.5f ? i : i + 1];
    }

    /// <summary>
    /// Faces along the track with no roll: yaw then pitch, so the object's right stays level and
    /// its up stays as close to world up as the slope allows.
    /// </summary>
    public Quaternion RotationAt(float distance)
    {
        Vector3 t = TangentAt(distance);
        float yaw = MathF.Atan2(t.X, t.Z);
        float pitch = -MathF.Asin(Math.Clamp(t.Y, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    /// <summary>Arc-length distance of the track point nearest to <paramref name="point"/> (the first piece of the track wins a tie).</summary>
    [SkipLocalsInit]
    public float NearestDistance(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return NearestDistanceByScan(point);

        // Nearer boxes first, and none that cannot hold a piece as near as the best so far. The
        // pieces are met out of track order, so a tie goes to the earlier piece: the answer is the
        // one a scan of every piece in order gives.
        // One box waits per level of the tree at most, and halving never needs 64 levels.
        Span<int> stack = stackalloc int[64];
        Span<float> stackBound = stackalloc float[64];
        int top = 0;
        float best = float.PositiveInfinity;
        int bestPiece = -1;
        float bestDistance = 0f;
        Node[] nodes = _nodes;
        var at = new Vector4(point, 0f);
        int current = 0;
        while (true)
        {
            ref readonly Node node = ref nodes[current];
            if (node.Left >= 0)
            {
                float left = BoxBound(at, in nodes[node.Left]), right = BoxBound(at, in nodes[node.Right]);
                // Down the nearer child now; the other waits its turn.
                bool leftFirst = left <= right;
                int near = leftFirst ? node.Left : node.Right, far = leftFirst ? node.Right : node.Left;
                float nearBound = leftFirst ? left : right, farBound = leftFirst ? right : left;
                if (farBound <= best)
                {
                    stack[top] = far;
                    stackBound[top++] = farBound;
                }
                if (nearBound <= best)
                {
                    current = near;
                    continue;
                }
            }
            else
            {
                for (int i = node.First; i < node.End; i++)
                {
                    float d = PieceDistance(point, i, out float f);
                    if (d < best || (d == best && i < bestPiece))
                    {
                        best = d;
                        bestPiece = i;
                        bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * f;
                    }
                }
            }
            // The next box still waiting that could hold a piece as near.
            do
            {
                if (top == 0) return bestDistance;
                top--;
            } while (stackBound[top] > best);
            current = stack[top];
        }
    }

    // Squared distance no piece in the box can come closer than, with room for rounding.
    private static float BoxBound(Vector4 point, in Node node)
    {
        Vector4 gap = Vector4.Max(node.Min - point, Vector4.Zero) + Vector4.Max(point - node.Max, Vector4.Zero);
        Vector4 squares = gap * gap;
        return (squares.X + squares.Y + squares.Z) * (1f - 1e-4f);
    }

    // Squared distance from the point to piece i, and how far along the piece its nearest point lies.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float PieceDistance(Vector3 point, int i, out float f)
    {
        Vector3 a = _points[i];
        Vector3 ab = _pieces[i];
        float lengthSquared = _pieceLengthsSquared[i];
        f = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(point, a + ab * f);
    }

    /// <summary>The answer of a scan of every piece in track order, which the search gives bit for bit.</summary>
    internal float NearestDistanceByScan(Vector3 point)
    {
        float best = float.PositiveInfinity;
        float bestDistance = 0f;
        for (int i = 0; i < _pieces.Length; i++)
        {
            // A piece replaces the best only when strictly nearer.
            float d = PieceDistance(point, i, out float f);
            if (d < best)
            {
                best = d;
                bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * f;
            }
        }
        return bestDistance;
    }

    // Index of the polyline piece holding the clamped distance, and the fraction along it.
    private int Locate(float distance, out float fraction)
    {
        float length = _distances[^1];
        if (!(distance > 0f)) // also catches NaN
        {
            fraction = 0f;
            return 0;
        }
        if (distance >= length)
        {
            fraction = 1f;
            return _distances.Length - 2;
        }
        int found = Array.BinarySearch(_distances, distance);
        int i = found >= 0 ? found : ~found - 1;
        i = Math.Clamp(i, 0, _distances.Length - 2);
        float span = _distances[i + 1] - _distances[i];
        fraction = span > 0f ? (distance - _distances[i]) / span : 0f;
        return i;
    }

    // Barry-Goldman evaluation of the segment p1..p2, u in [0, 1]; doubles keep short knots exact.
    private static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, double u)
    {
        double t0 = 0;
        double t1 = t0 + Math.Sqrt(Vector3.Distance(p0, p1));
        double t2 = t1 + Math.Sqrt(Vector3.Distance(p1, p2));
        double t3 = t2 + Math.Sqrt(Vector3.Distance(p2, p3));
        double t = t1 + (t2 - t1) * u;

        Vector3 a1 = Blend(p0, p1, t0, t1, t);
        Vector3 a2 = Blend(p1, p2, t1, t2, t);
        Vector3 a3 = Blend(p2, p3, t2, t3, t);
        Vector3 b1 = Blend(a1, a2, t0, t2, t);
        Vector3 b2 = Blend(a2, a3, t1, t3, t);
        return Blend(b1, b2, t1, t2, t);
    }

    private static Vector3 Blend(Vector3 a, Vector3 b, double ta, double tb, double t)
    {
        double w = (t - ta) / (tb - ta);
        return new Vector3(
            (float)(a.X + (b.X - a.X) * w),
            (float)(a.Y + (b.Y - a.Y) * w),
            (float)(a.Z + (b.Z - a.Z) * w));
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float lengthSquared = d.LengthSquared();
        return lengthSquared > 0f ? d / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }

    // Vertices with no usable direction borrow the previous one (or the next, at the start).
    private static void FillDegenerateTangents(Vector3[] tangents, Vector3 fallback)
    {
        Vector3 last = Vector3.Zero;
        for (int i = 0; i < tangents.Length; i++)
        {
            float lengthSquared = tangents[i].LengthSquared();
            if (lengthSquared > 1e-12f)
                last = tangents[i] = tangents[i] / MathF.Sqrt(lengthSquared);
            else
                tangents[i] = last;
        }
        Vector3 next = fallback;
        for (int i = tangents.Length - 1; i >= 0; i--)
        {
            if (tangents[i] == Vector3.Zero) tangents[i] = next;
            else next = tangents[i];
        }
    }
}
