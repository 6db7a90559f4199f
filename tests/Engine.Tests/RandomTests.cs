/*
 * Checks that GameRandom repeats its sequence from a seed or a saved state, refuses a zeroed state
 * and keeps its draws within bounds. The sequence tests compare arrays built by Draws; the others
 * loop over one generator. Seeds are fixed, so the statistical limits give the same verdict on
 * each run.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class GameRandomTests
{
    // Mixes every kind of draw so a state restore is checked against all of them, not just one.
    private static float[] Draws(GameRandom r, int count)
    {
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = (i % 4) switch
            {
                0 => r.Range(0, 1000),
                1 => r.Value,
                2 => r.InsideUnitSphere.X,
                _ => r.InsideUnitCircle.Y,
            };
        }
        return result;
    }

    [Fact]
    public void SameSeedGivesSameSequenceAndNeighbouringSeedsDiffer()
    {
        Assert.Equal(Draws(new GameRandom(42), 50), Draws(new GameRandom(42), 50));
        Assert.NotEqual(Draws(new GameRandom(1), 10), Draws(new GameRandom(2), 10));

        // Seven draws move the generator off its start, so the match shows that InitState drops
        // the earlier position.
        var r = new GameRandom(1);
        Draws(r, 7);
        r.InitState(42);
        Assert.Equal(Draws(new GameRandom(42), 20), Draws(r, 20));
    }

    [Fact]
    public void RestoringStateReplaysDrawsAndLeavesTheOngoingSequenceUndisturbed()
    {
        float[] uninterrupted = Draws(new GameRandom(7), 40);

        var r = new GameRandom(7);
        float[] before = Draws(r, 20);
        RandomState saved = r.State;
        // These 13 draws go past the saved point and must come again as the first 13 of the next
        // 20. The block of 20 is a multiple of the four kinds in Draws, so a new call lines up
        // with index 20 of the uninterrupted run.
        float[] interlude = Draws(r, 13);
        r.State = saved;
        Assert.Equal(saved, r.State);
        float[] after = Draws(r, 20);

        Assert.Equal(uninterrupted[..20], before);
        Assert.Equal(uninterrupted[20..], after);
        Assert.Equal(interlude, after[..13]);
    }

    [Fact]
    public void AllZeroStateIsRefused()
    {
        var r = new GameRandom(3);
        RandomState good = r.State;
        Assert.Throws<ArgumentException>(() => r.State = default);
        Assert.Equal(good, r.State);
    }

    [Theory]
    [InlineData(1, 21, 1000)]
    [InlineData(0, 2, 1000)]
    [InlineData(-3, 4, 1400)]
    public void IntRangeCoversEveryValueEvenlyAndNeverReturnsMax(int min, int max, int draws)
    {
        var r = new GameRandom(12345);
        var counts = new int[max - min];
        for (int i = 0; i < draws; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        // For 1 to 21 there are 20 counters, so 1000 draws give an expected 50 and each count must
        // lie between 25 and 75.
        double expected = (double)draws / counts.Length;
        Assert.All(counts, c => Assert.InRange(c, expected * 0.5, expected * 1.5));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void EmptyIntRangeReturnsMin(int min, int max) => Assert.Equal(min, new GameRandom(1).Range(min, max));

    [Fact]
    public void FullIntRangeDoesNotOverflow()
    {
        var r = new GameRandom(9);
        bool negative = false, positive = false;
        for (int i = 0; i < 200; i++)
        {
            // The width of this range is 2^32 - 1, which would wrap to -1 if computed as an int.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void FloatsAndPointsStayInBounds()
    {
        var r = new GameRandom(77);
        var octants = new HashSet<int>();
        float lowest = 1f, highest = 0f;
        for (int i = 0; i < 2000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
            Assert.InRange(r.Range(-2.5f, 4f), -2.5f, 4f);

            Vector3 p = r.InsideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f);
            // Each negative coordinate sets one bit: negative X and Z give 1 + 4 = 5. Eight
            // distinct values mean that points fell in all octants.
            octants.Add((p.X < 0 ? 1 : 0) | (p.Y < 0 ? 2 : 0) | (p.Z < 0 ? 4 : 0));
            Assert.True(r.InsideUnitCircle.LengthSquared() <= 1f);
        }
        Assert.Equal(8, octants.Count);
        Assert.True(lowest < 0.01f && highest > 0.99f);
    }
}
