/*
 * Plays levels 1 and 2 through Campaign.Run, checks the figures in the rows it returns, then feeds
 * those rows to the chart and the report table. Separate cases check which level lists
 * Levels.TryParse accepts.
 */
using Engine;
using LevelLab;

namespace SurgeRunner.Tests;

/// <summary>The difficulty command, on two shipped levels with a few plays each.</summary>
public class LevelLabTests
{
    [Fact]
    public void TwoLevelsGiveTwoRowsFromRealPlaysAndTheTableAndChartAreWritten()
    {
        string content = ContentStore.DefaultRoot;
        List<LevelRow> rows = Campaign.Run(content, [1, 2], plays: 2, jobs: 1, expert: true, Levels.MultiplierStart(content), TextWriter.Null);

        Assert.Equal([1, 2], rows.Select(r => r.Level));
        foreach (LevelRow r in rows)
        {
            Assert.Equal(2, r.Plays);
            // Each play must be counted under exactly one outcome, so the five counts add up to
            // the plays.
            Assert.Equal(r.Plays, r.Wins + r.Obstacle + r.BossLosses + r.Dragon + r.Stuck);
            Assert.True(r.ExpertWon, $"the expert lost level {r.Level}");
        }
        // Level 2 starts with what level 1 earned (nothing is sold on level 1's start screen).
        LevelRow first = rows[0];
        Assert.Equal(StartState.NewPlayer(Levels.MultiplierStart(content)), first.Start);
        Assert.True(first.Wins == 0 || first.EarnedPerWin > 0, "a won play of level 1 earned nothing");
        // What was paid out between the levels: the start sum plus the earnings of a win, less
        // what level 2 began with. A negative result would be diamonds from nowhere; -0.001 allows
        // for rounding.
        double spent = first.Start.Diamonds + first.EarnedPerWin - rows[1].Start.Diamonds;
        Assert.True(spent >= -0.001, $"level 2 started with {rows[1].Start.Diamonds}, more than level 1 left");

        string dir = Directory.CreateTempSubdirectory("levellab-test-").FullName;
        string chart = Path.Combine(dir, "chart.png");
        Report.Chart(rows, chart);
        // Bytes 1 to 3 of a PNG file spell its name; byte 0 is not a letter and is skipped.
        Assert.Equal("PNG"u8.ToArray(), File.ReadAllBytes(chart)[1..4]);

        // Written again, the table replaces the one before and leaves the rest of the page alone.
        string page = "# Levels\n\nintro\n";
        string once = Report.Splice(page, Report.Table(rows, "cmd", TimeSpan.FromSeconds(3), "chart.png"));
        string twice = Report.Splice(once + "\n## After\n", Report.Table(rows, "cmd", TimeSpan.FromSeconds(4), "chart.png"));
        Assert.Contains("| 2 |", once);
        Assert.StartsWith(page.TrimEnd('\n'), twice);
        // Splitting on a marker gives one piece more than there are markers, so this counts them.
        // Two would mean the second table was added beside the first.
        Assert.Equal(1, twice.Split(Report.Begin).Length - 1);
        Assert.Contains("in 4 s", twice);
        Assert.EndsWith("## After\n", twice);
    }

    [Theory]
    [InlineData("1-3", new[] { 1, 2, 3 })]
    [InlineData("4,9,14", new[] { 4, 9, 14 })]
    [InlineData("1,5-6", new[] { 1, 5, 6 })]
    public void LevelListsParse(string text, int[] levels)
    {
        Assert.True(Levels.TryParse(text, out List<int> got));
        Assert.Equal(levels, got);
    }

    /// <summary>
    /// Refused are an empty text, a level below 1, a range that runs backwards, a non-number and a
    /// range with three ends.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("3-1")]
    [InlineData("a")]
    [InlineData("1-2-3")]
    public void BadLevelListsAreRefused(string text) => Assert.False(Levels.TryParse(text, out _));
}
