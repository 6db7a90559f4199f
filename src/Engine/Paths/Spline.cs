using System.Numerics;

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

    // Runs of polyline pieces with a sphere around each, so a nearest-point search can pass over the far ones.
    private const int ChunkPieces = 16;
    private readonly Vector3[] _chunkCentres;
    private readonly float[] _chunkRadii;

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

        int chunks = (count - 2) / ChunkPieces + 1;
        _chunkCentres = new Vector3[chunks];
        _chunkRadii = new float[chunks];
        for (int c = 0; c < chunks; c++)
        {
            int first = c * ChunkPieces, last = Math.Min(count - 1, first + ChunkPieces);
            Vector3 min = _points[first], max = _points[first];
            for (int i = first; i <= last; i++)
            {
                min = Vector3.Min(min, _points[i]);
                max = Vector3.Max(max, _points[i]);
            }
            Vector3 centre = (min + max) * 0.5f;
            double radius = 0;
            for (int i = first; i <= last; i++) radius = Math.Max(radius, Vector3.Distance(centre, _points[i]));
            _chunkCentres[c] = centre;
            _chunkRadii[c] = (float)radius;
        }
    }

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
    public float NearestDistance(Vector3 point)
    {
        int pieces = _points.Length - 1;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return Nearest(point, 0, pieces, float.PositiveInfinity, 0f, out _);

        // A bound from the run that looks nearest, then every run that could hold a piece as near,
        // in track order: the same piece as a scan of all of them, for a fraction of the work.
        int chunks = _chunkCentres.Length;
        int likely = 0;
        float likelyBound = float.PositiveInfinity;
        for (int c = 0; c < chunks; c++)
        {
            float bound = LowerBound(point, c);
            if (bound < likelyBound)
            {
                likelyBound = bound;
                likely = c;
            }
        }
        int from = likely * ChunkPieces;
        Nearest(point, from, Math.Min(pieces, from + ChunkPieces), float.PositiveInfinity, 0f, out float limit);

        float best = float.PositiveInfinity;
        float bestDistance = 0f;
        for (int c = 0; c < chunks; c++)
        {
            if (LowerBound(point, c) > limit) continue;
            int first = c * ChunkPieces;
            bestDistance = Nearest(point, first, Math.Min(pieces, first + ChunkPieces), best, bestDistance, out best);
        }
        return bestDistance;
    }

    // Squared distance no piece of the run can come closer than, with room for rounding.
    private float LowerBound(Vector3 point, int chunk)
    {
        float gap = Vector3.Distance(point, _chunkCentres[chunk]) - _chunkRadii[chunk];
        if (gap <= 0f) return 0f;
        gap -= 1e-3f + gap * 1e-5f + MathF.Abs(_chunkRadii[chunk]) * 1e-6f;
        return gap <= 0f ? 0f : gap * gap * (1f - 1e-4f);
    }

    // The scan of pieces [first, end) as it always was: a piece replaces the best only when strictly nearer.
    private float Nearest(Vector3 point, int first, int end, float best, float bestDistance, out float bestSquared)
    {
        for (int i = first; i < end; i++)
        {
            Vector3 a = _points[i];
            Vector3 ab = _points[i + 1] - a;
            float lengthSquared = ab.LengthSquared();
            float f = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(point, a + ab * f);
            if (d < best)
            {
                best = d;
                bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * f;
            }
        }
        bestSquared = best;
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
