using System.Globalization;
using System.Text;
using ScottPlot;

namespace LevelLab;

/// <summary>The difficulty table in docs/levels.md and its chart.</summary>
public static class Report
{
    public const string Begin = "<!-- difficulty table: written by tools/LevelLab, do not edit by hand -->";
    public const string End = "<!-- end of the difficulty table -->";

    public static string Table(IReadOnlyList<LevelRow> rows, string command, TimeSpan took, string chart)
    {
        var sb = new StringBuilder();
        CultureInfo c = CultureInfo.InvariantCulture;
        sb.AppendLine(Begin);
        sb.AppendLine(c, $"Made by `{command}`: {rows.Sum(r => r.Plays)} plays of the casual player ({(rows.Count > 0 ? rows[0].Plays : 0)} a level, seeds level × 1000 + play), in {took.TotalSeconds:0} s on this machine.");
        sb.AppendLine();
        sb.AppendLine("| level | boss | win rate | lost to obstacle / boss / dragon | power stage at the finish | multiplier | diamonds a try | diamonds a win | owned at start | power LV | multiplier upgrade | expert |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (LevelRow r in rows)
        {
            string expert = r.ExpertWon switch { true => "won", false => "lost", null => "-" };
            string stuck = r.Stuck > 0 ? string.Create(c, $" (+{r.Stuck} stuck)") : "";
            sb.AppendLine(c,
                $"| {r.Level} | {(r.Boss ? "yes" : "")} | {r.WinRate:P0} | {r.Obstacle} / {r.BossLosses} / {r.Dragon}{stuck} | {r.Stage:0.0} | x{r.Multiplier:0.0} | {r.Earned:0} | {r.EarnedPerWin:0} | {r.Start.Diamonds:0} | {r.Start.AttackPower} | x{r.Start.MultiplierValue:0.0} | {expert} |");
        }
        sb.AppendLine();
        sb.AppendLine(c, $"![Win rate and diamonds per level]({chart})");
        sb.AppendLine(End);
        return sb.ToString();
    }

    /// <summary>Puts the table in place of the one already in the page, or at its end.</summary>
    public static string Splice(string page, string table)
    {
        int b = page.IndexOf(Begin, StringComparison.Ordinal), e = page.IndexOf(End, StringComparison.Ordinal);
        if (b >= 0 && e > b) return page[..b] + table.TrimEnd('\n') + page[(e + End.Length)..];
        return page.TrimEnd('\n') + "\n\n" + table;
    }

    public static void Chart(IReadOnlyList<LevelRow> rows, string path)
    {
        double[] levels = rows.Select(r => (double)r.Level).ToArray();
        var plot = new ScottPlot.Multiplot();
        plot.AddPlots(2);
        ScottPlot.Plot top = plot.GetPlot(0), bottom = plot.GetPlot(1);

        // The band first, so the bars stand in front of it.
        var target = top.Add.VerticalSpan(60, 75);
        target.FillStyle.Color = ScottPlot.Colors.Green.WithAlpha(0.12);
        target.LegendText = "aim for the hardest levels (60-75%)";
        var bars = top.Add.Bars(levels, rows.Select(r => r.WinRate * 100).ToArray());
        for (int i = 0; i < rows.Count; i++)
            bars.Bars[i].FillColor = rows[i].Boss ? ScottPlot.Colors.OrangeRed : ScottPlot.Colors.SteelBlue;
        top.Title("Casual player: win rate per level (boss levels in red)");
        top.Axes.Left.Label.Text = "win rate %";
        top.Axes.SetLimitsY(0, 105);
        top.Axes.SetLimitsX(0.3, levels.Length == 0 ? 1 : levels.Max() + 0.7);
        top.ShowLegend(ScottPlot.Alignment.LowerLeft);

        var earned = bottom.Add.Bars(levels, rows.Select(r => r.EarnedPerWin).ToArray());
        earned.LegendText = "diamonds earned a win";
        var owned = bottom.Add.Scatter(levels, rows.Select(r => r.Start.Diamonds).ToArray());
        owned.LegendText = "diamonds owned at the start (after buying)";
        owned.LineWidth = 2;
        var power = bottom.Add.Scatter(levels, rows.Select(r => (double)r.Start.AttackPower).ToArray());
        power.Axes.YAxis = bottom.Axes.Right;
        power.LegendText = "power upgrade LV (right)";
        power.LineWidth = 2;
        var mult = bottom.Add.Scatter(levels, rows.Select(r => (double)r.Start.Multiplier).ToArray());
        mult.Axes.YAxis = bottom.Axes.Right;
        mult.LegendText = "multiplier upgrade LV (right)";
        mult.LineWidth = 2;
        bottom.Title("Economy: diamonds and the two upgrades over the levels");
        bottom.Axes.Left.Label.Text = "diamonds";
        bottom.Axes.Right.Label.Text = "upgrade level";
        bottom.Axes.Bottom.Label.Text = "level";
        bottom.Axes.SetLimitsX(0.3, levels.Length == 0 ? 1 : levels.Max() + 0.7);
        bottom.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(path, 1100, 1000);
    }
}
