using System.Diagnostics;

namespace SurgeRunner.Bench;

/// <summary>Order statistics of a set of timings; the median is the figure, since a shared machine adds a long tail.</summary>
public readonly struct Summary
{
    public int Count { get; init; }
    public double Median { get; init; }
    public double P99 { get; init; }
    public double Mean { get; init; }
    public double Min { get; init; }
    public double Max { get; init; }

    public static Summary Of(ReadOnlySpan<double> values)
    {
        if (values.IsEmpty) return default;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double v in sorted) sum += v;
        return new Summary
        {
            Count = sorted.Length,
            Median = Percentile(sorted, 0.5),
            P99 = Percentile(sorted, 0.99),
            Mean = sum / sorted.Length,
            Min = sorted[0],
            Max = sorted[^1],
        };
    }

    /// <summary>Nearest rank: the smallest value at or above the share <paramref name="p"/> of the samples.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (p == 0.5 && sorted.Length % 2 == 0) return 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public Dictionary<string, object?> ToDetails(string unit) => new()
    {
        ["unit"] = unit, ["count"] = Count, ["median"] = Round(Median), ["p99"] = Round(P99), ["mean"] = Round(Mean),
        ["min"] = Round(Min), ["max"] = Round(Max),
    };

    public static double Round(double v) => double.IsFinite(v) ? Math.Round(v, v >= 1 ? 3 : 5) : v;
}

public static class Clock
{
    public static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Waits out the JIT's tiering. Code starts unoptimised and is compiled again in the background,
/// in stages, once it has run often enough and the program has paused; a game has the pauses (a
/// level between two reloads), a bench loop does not, and measures the compiler's progress (the
/// first twenty reloads in a row take three times the later ones). Repeats the warm-up with a
/// pause after each until a round and its pause compile next to nothing.
/// </summary>
public static class Jit
{
    /// <returns>The rounds it took.</returns>
    public static int Settle(Action round, int maxRounds = 8, int quiet = 20)
    {
        for (int i = 1; i <= maxRounds; i++)
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            round();
            Thread.Sleep(300); // past the tiering delay, and time for the background compiler
            if (System.Runtime.JitInfo.GetCompiledMethodCount() - before < quiet) return i;
        }
        return maxRounds;
    }
}
