/*
 * Checks Spline as a curve addressed by distance along its length: position, tangent and rotation
 * at a distance, and the reverse search from a point to its nearest distance. Straight lines and
 * quarter circles supply answers known from geometry, while repeated or unusable control points
 * test the constructor. The search is compared with dense stepping along the curve and with
 * NearestDistanceByScan, which it must match bit for bit.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SplineTests
{
    private const float Radius = 10f;
    /// <summary>
    /// With the centre one radius along +x, the arc begins exactly at the origin.
    /// </summary>
    private static readonly Vector3 Centre = new(Radius, 0f, 0f);

    // A right turn: starts at the origin heading +z, ends at (10, 0, 10) heading +x.
    private static Vector3[] QuarterCircle(int points)
    {
        var result = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            // Dividing by points - 1 puts the last point exactly at a quarter turn: five points
            // lie 22.5 degrees apart. At least two points are needed, since one would give 0 / 0
            // and so NaN.
            float a = MathF.PI / 2f * i / (points - 1);
            result[i] = new Vector3(Radius - Radius * MathF.Cos(a), 0f, Radius * MathF.Sin(a));
        }
        return result;
    }

    /// <summary>
    /// The limit is inclusive, so a tolerance of 0 demands equal positions. A NaN coordinate fails
    /// as well, because comparing NaN with the tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN;
    /// the clamp prevents that.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void StraightLine_HasItsLengthPositionsAndNearestDistance()
    {
        var spline = new Spline([new Vector3(1, 2, 0), new Vector3(1, 2, 10)]);

        Assert.Equal(10f, spline.Length, 4);
        Near(new Vector3(1, 2, 0), spline.PositionAt(0f));
        Near(new Vector3(1, 2, 2.5f), spline.PositionAt(2.5f));
        Near(new Vector3(1, 2, 10), spline.PositionAt(10f));
        Near(Vector3.UnitZ, spline.TangentAt(7f));
        // The point is off the line sideways and in height, and only its z of 4 decides the
        // result. Points beyond an end give that end's distance, 0 or 10.
        Assert.Equal(4f, spline.NearestDistance(new Vector3(4, -1, 4)), 3);
        Assert.Equal(0f, spline.NearestDistance(new Vector3(0, 0, -50)), 3);
        Assert.Equal(10f, spline.NearestDistance(new Vector3(0, 0, 50)), 3);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, spline.RotationAt(5f))) > 0.99999f);
    }

    /// <summary>
    /// Each row gives a direction with its yaw, measured from +z towards +x, and its pitch. The
    /// vertical part does not affect yaw: (1, -1, 0) still has 90 degrees, with a pitch of 45 for
    /// going down.
    /// </summary>
    public static TheoryData<Vector3, float, float> Headings => new()
    {
        { new Vector3(0, 0, 1), 0f, 0f },
        { new Vector3(1, 0, 0), 90f, 0f },
        { new Vector3(-1, 0, 0), -90f, 0f },
        { new Vector3(0, 0, -1), 180f, 0f },
        { new Vector3(0, 1, 1), 0f, -45f },   // climbing: nose up is a negative pitch
        { new Vector3(1, -1, 0), 90f, 45f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Rotation_FacesAlongTheLineWithYawThenPitchAndNoRoll(Vector3 direction, float yawDegrees, float pitchDegrees)
    {
        var spline = new Spline([Vector3.Zero, direction * 5f]);
        Quaternion rotation = spline.RotationAt(2f);

        Near(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, rotation));
        // System.Numerics applies roll, pitch, yaw: the same z, x, y order the engine uses.
        Quaternion expected = Quaternion.CreateFromYawPitchRoll(
            yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f, $"expected {expected}, got {rotation}");
        // A level right-hand axis rules out roll, but would also pass upside down, so the up axis
        // is checked next.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, rotation).Y, 4);
        Assert.True(Vector3.Transform(Vector3.UnitY, rotation).Y > 0f);
    }

    [Fact]
    public void QuarterCircle_FollowsTheArcThroughEveryControlPoint()
    {
        Vector3[] points = QuarterCircle(5);
        var spline = new Spline(points);

        // The true arc is about 15.71 long, so the 2 percent margin allows roughly 15.39 to 16.02.
        float arc = MathF.PI / 2f * Radius;
        Assert.InRange(spline.Length, arc * 0.98f, arc * 1.02f);

        // Starting below zero lets the first control point, at distance 0, pass the strictly
        // increasing check.
        float previous = -1f;
        foreach (Vector3 p in points)
        {
            // The round trip from point to distance and back must land on the control point, which
            // shows that the curve passes through it.
            float d = spline.NearestDistance(p);
            Near(p, spline.PositionAt(d));
            Assert.True(d > previous, "control points must be met in order");
            previous = d;
        }
        Near(points[0], spline.PositionAt(0f), 0f);
        Near(points[^1], spline.PositionAt(spline.Length), 0f);

        // Close to the circle between the inner points; the mirrored ends cut inside a little.
        for (int i = 0; i <= 100; i++)
        {
            float d = spline.Length * i / 100f;
            // Signed distance from the circle: negative means the curve cuts inside, positive that
            // it bulges out.
            float off = Vector3.Distance(Centre, spline.PositionAt(d)) - Radius;
            bool inner = d >= spline.NearestDistance(points[1]) && d <= spline.NearestDistance(points[^2]);
            // With a radius of 10 this allows 0.1 between the inner points and 0.2 in the end
            // segments.
            float tolerance = inner ? 0.01f * Radius : 0.02f * Radius;
            Assert.InRange(off, -tolerance, tolerance);
        }

        // End tangents follow the mirrored chord, a little off the true circle tangent.
        Assert.InRange(Degrees(Vector3.UnitZ, spline.TangentAt(0f)), 0f, 15f);
        Assert.InRange(Degrees(Vector3.UnitX, spline.TangentAt(spline.Length)), 0f, 15f);
        Assert.InRange(Degrees(new Vector3(1, 0, 1), spline.TangentAt(spline.Length / 2f)), 0f, 2f);

        // This point lies on the ray from the centre through the middle of the arc, 5 units
        // outside it, so the nearest distance must be about half the length.
        Vector3 outside = Centre + Radius * 1.5f * Vector3.Normalize(new Vector3(-1, 0, 1));
        Assert.InRange(spline.NearestDistance(outside), spline.Length / 2f - 0.2f, spline.Length / 2f + 0.2f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Turn_YawSignFollowsTheSide(float side)
    {
        Vector3[] points = QuarterCircle(4);
        // Negating x mirrors the right turn into a left one. The assignment goes through the array
        // element, because a copied Vector3 would leave the array unchanged.
        for (int i = 0; i < points.Length; i++) points[i].X *= side;
        var spline = new Spline(points);

        for (int i = 0; i <= 20; i++)
        {
            float d = spline.Length * i / 20f;
            Quaternion rotation = spline.RotationAt(d);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
            Near(spline.TangentAt(d), forward);
            // Multiplying by side makes the expected yaw positive for both turns, so one
            // comparison covers left and right.
            Assert.True(MathF.Atan2(forward.X, forward.Z) * side > 0f, $"yaw has the wrong sign at {d}");
        }
        Assert.Equal(45f * side, YawDegrees(spline.RotationAt(spline.Length / 2f)), 0.5f);
        // The last tangent follows a chord and not the circle, so the yaw may stop short of 90
        // degrees.
        Assert.InRange(YawDegrees(spline.RotationAt(spline.Length)) * side, 70f, 90f);
    }

    /// <summary>
    /// Measures heading from the rotated forward axis: +z gives 0, +x gives 90 and -x gives -90.
    /// Pitch does not alter it while forward has a horizontal part.
    /// </summary>
    private static float YawDegrees(Quaternion rotation)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void Sampling_IsLinearBetweenSamples()
    {
        // One sample per segment leaves just the chords, so every position is easy to state.
        var spline = new Spline([Vector3.Zero, new(0, 0, 10), new(10, 0, 10)], samplesPerSegment: 1);

        // Two legs of 10 make 20, so distance 15 is 5 into the second leg, at (5, 0, 10).
        Assert.Equal(20f, spline.Length, 4);
        Near(new Vector3(0, 0, 4), spline.PositionAt(4f));
        Near(new Vector3(5, 0, 10), spline.PositionAt(15f));
        Assert.Equal(15f, spline.NearestDistance(new Vector3(5, 3, 12)), 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Spline([Vector3.Zero, Vector3.UnitZ], 0));
    }

    [Fact]
    public void Sampling_ClampsBeyondBothEnds()
    {
        var spline = new Spline(QuarterCircle(4));
        float length = spline.Length;

        Near(spline.PositionAt(0f), spline.PositionAt(-5f), 0f);
        Near(spline.PositionAt(length), spline.PositionAt(length + 5f), 0f);
        // Infinite distances clamp to the ends like any other value outside the range, and NaN is
        // treated as the start.
        Near(spline.TangentAt(0f), spline.TangentAt(float.NegativeInfinity), 0f);
        Near(spline.TangentAt(length), spline.TangentAt(float.PositiveInfinity), 0f);
        Near(spline.PositionAt(0f), spline.PositionAt(float.NaN), 0f);
    }

    [Fact]
    public void DuplicatePoints_AreSkippedWithoutNaN()
    {
        Vector3[] points =
        [
            Vector3.Zero, Vector3.Zero, new(0, 0, 5), new(0, 0, 5), new(0, 0, 5), new(5, 0, 10), new(5, 0, 10),
        ];
        var spline = new Spline(points);
        var clean = new Spline([Vector3.Zero, new(0, 0, 5), new(5, 0, 10)]);

        // ControlPoints still reports all seven points as given, though only three distinct ones
        // shape the curve.
        Assert.Equal(points.Length, spline.ControlPoints.Count);
        Assert.Equal(clean.Length, spline.Length, 4);
        for (int i = 0; i <= 50; i++)
        {
            float d = spline.Length * i / 50f;
            Near(clean.PositionAt(d), spline.PositionAt(d));
            Vector3 t = spline.TangentAt(d);
            Assert.Equal(1f, t.Length(), 4);
            Quaternion q = spline.RotationAt(d);
            // A NaN in any component carries through the sum, so one test covers all four.
            Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W));
        }
    }

    /// <summary>
    /// Two equal points pass the count check but leave only one distinct point, so they need a
    /// different message from a list that is too short.
    /// </summary>
    public static TheoryData<Vector3[], string> BadPoints => new()
    {
        { [], "at least two" },
        { [new Vector3(1, 2, 3)], "at least two" },
        { [new Vector3(1, 2, 3), new Vector3(1, 2, 3)], "distinct" },
        { [Vector3.Zero, new Vector3(float.NaN, 0, 0)], "not a finite" },
    };

    [Theory]
    [MemberData(nameof(BadPoints))]
    public void TooFewOrBadPoints_ThrowWithAClearMessage(Vector3[] points, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new Spline(points));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void NearestDistance_FindsTheNearestPointOfALongWindingTrack()
    {
        // Long enough for the search to pass over most of the track, winding so that far parts come close.
        var random = new Random(12);
        var control = new List<Vector3>();
        // Sixteen points run from z = 0 to 600, while x swings within 30 either side and y cycles
        // through 0, 1 and 2.
        for (int i = 0; i < 16; i++) control.Add(new Vector3(MathF.Sin(i * 1.7f) * 30f, i % 3, i * 40f));
        var spline = new Spline(control);
        for (int n = 0; n < 400; n++)
        {
            // The fixed seed repeats the same points, which reach beyond the track on both sides
            // and past both ends.
            var p = new Vector3(random.NextSingle() * 160f - 80f, random.NextSingle() * 20f - 10f, random.NextSingle() * 700f - 50f);
            float found = Vector3.Distance(p, spline.PositionAt(spline.NearestDistance(p)));
            // Steps of 0.25 give an independent answer, and none of them may beat the found point
            // by more than 0.001, a margin for rounding.
            for (float d = 0f; d <= spline.Length; d += 0.25f)
                Assert.True(found <= Vector3.Distance(p, spline.PositionAt(d)) + 1e-3f, $"{p}: a point {d} along is nearer than the one found");
        }
    }

    public static TheoryData<string> Tracks => new() { "winding", "crossing", "one piece", "far from the origin" };

    /// <summary>
    /// The name "far from the origin" falls to the last arm. Near 90,000 neighbouring floats are
    /// 1/128 apart, so rounding weighs far more there than in the other tracks.
    /// </summary>
    private static Spline Track(string name) => name switch
    {
        "winding" => new Spline(Enumerable.Range(0, 16).Select(i => new Vector3(MathF.Sin(i * 1.7f) * 30f, i % 3, i * 40f)).ToArray()),
        // A figure of eight: the track passes the same places twice, so some points are as near to two pieces.
        "crossing" => new Spline([new(0, 0, 0), new(10, 0, 10), new(10, 0, -10), new(-10, 0, 10), new(-10, 0, -10), new(0, 0, 0), new(10, 0, 10)]),
        "one piece" => new Spline([new(1, 2, 3), new(4, 2, 3)], samplesPerSegment: 1),
        _ => new Spline([new(90_000, 5, -90_000), new(90_100, 5, -90_000), new(90_100, 9, -89_900)]),
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void NearestDistance_GivesTheVeryBitsOfAScanOfEveryPiece(string name)
    {
        Spline spline = Track(name);
        // The name's length is the seed, so a given track is tested with the same points on each
        // run.
        var random = new Random(name.Length);
        Vector3 from = spline.PositionAt(0f), to = spline.PositionAt(spline.Length);
        // Besides the control points, these are extremes: NaN, a coordinate whose square overflows
        // a float, and a point a million units away.
        var points = new List<Vector3>(spline.ControlPoints) { new(float.NaN, 0, 0), new(1e30f, 0, 0), from + new Vector3(0, 0, 1e6f) };
        for (int n = 0; n <= 3000; n++)
        {
            Vector3 on = spline.PositionAt(spline.Length * n / 3000f);
            points.Add(on);
            // Near the track, then further and further off it.
            float spread = n % 3 == 0 ? 0.5f : n % 3 == 1 ? 6f : 120f;
            // Each random factor lies between -0.5 and 0.5, so the offset per axis reaches at most
            // 0.25, 3 or 60 in turn.
            points.Add(on + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * spread);
            points.Add(Vector3.Lerp(from, to, random.NextSingle()) + new Vector3(0, random.NextSingle() * 4f, 0));
        }
        foreach (Vector3 p in points)
        {
            float found = spline.NearestDistance(p), scanned = spline.NearestDistanceByScan(p);
            // Comparing bits is stricter than comparing values: it tells 0 from -0 and accepts NaN
            // only when both agree. Where two pieces are equally near, the search must settle on
            // the same one as the scan.
            Assert.True(BitConverter.SingleToInt32Bits(found) == BitConverter.SingleToInt32Bits(scanned),
                $"{p}: the search found {found:R}, a scan of every piece {scanned:R}");
        }
    }
}
