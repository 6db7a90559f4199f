using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SurgeRunner.Bench;

[JsonConverter(typeof(JsonStringEnumConverter<Verdict>))]
public enum Verdict
{
    Pass,
    Fail,
    /// <summary>Could not be measured here (no display), which is not a failure.</summary>
    Skipped,
    /// <summary>The measurement itself went wrong; the bench exits non-zero.</summary>
    Error,
    /// <summary>Shown for context, with no target of its own.</summary>
    Info,
}

/// <summary>A limit on a row's value, or on its ratio to the baseline where the baseline is the point (drawing, playthrough).</summary>
public sealed record Target(string Text, double Limit, bool AtLeast = false, bool OnRatio = false)
{
    public static Target AtMost(double limit, string text) => new(text, limit);
    public static Target AtLeastRatio(double limit, string text) => new(text, limit, AtLeast: true, OnRatio: true);
    public static Target AtMostRatio(double limit, string text) => new(text, limit, OnRatio: true);

    public bool Met(double value) => AtLeast ? value >= Limit : value <= Limit;
}

/// <summary>One line of the table: a figure's value, its target and the baseline measured in the same run.</summary>
public sealed class Row
{
    public required string Figure { get; init; }
    public required string Measure { get; init; }
    public double? Value { get; set; }
    public string Unit { get; init; } = "";
    public Target? Target { get; init; }
    public double? Baseline { get; set; }

    /// <summary>What the baseline is, in a few words.</summary>
    public string? BaselineIs { get; set; }

    /// <summary>Value over baseline; for a speed-up (playthrough) baseline over value.</summary>
    public double? Ratio { get; set; }

    public Verdict Verdict { get; set; } = Verdict.Info;
    public string? Note { get; set; }

    /// <summary>Sets the ratio and the verdict from the value and the baseline.</summary>
    public Row Judge(bool inverseRatio = false)
    {
        if (Value is { } v && Baseline is { } b && b > 0 && v > 0) Ratio = Math.Round(inverseRatio ? b / v : v / b, 3);
        if (Value is { } value) Value = Summary.Round(value);
        if (Baseline is { } baseline) Baseline = Summary.Round(baseline);
        if (Target is null || Verdict is Verdict.Skipped or Verdict.Error) return this;
        double? judged = Target.OnRatio ? Ratio : Value;
        if (judged is not { } x || !double.IsFinite(x)) Verdict = Verdict.Error;
        else Verdict = Target.Met(x) ? Verdict.Pass : Verdict.Fail;
        return this;
    }
}

/// <summary>Everything one run found: printed as a table and written as JSON.</summary>
public sealed class Results
{
    public string StartedAt { get; init; } = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
    public Dictionary<string, object?> Machine { get; init; } = new();
    public bool Quick { get; init; }
    public Dictionary<string, object?> Level { get; init; } = new();
    public List<Row> Figures { get; init; } = new();
    public Dictionary<string, Dictionary<string, object?>> Details { get; init; } = new();
    public List<string> Errors { get; init; } = new();

    public Dictionary<string, object?> DetailsOf(string figure)
    {
        if (!Details.TryGetValue(figure, out Dictionary<string, object?>? d)) Details[figure] = d = new Dictionary<string, object?>();
        return d;
    }

    public Row Add(Row row)
    {
        Figures.Add(row);
        return row;
    }

    /// <summary>Marks every row of a figure as failed to measure, so the table still shows where it would be.</summary>
    public void Fail(string figure, string measure, string message)
    {
        Errors.Add($"{figure}: {message}");
        Figures.Add(new Row { Figure = figure, Measure = measure, Verdict = Verdict.Error, Note = message });
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static Results ReadJson(string path) =>
        JsonSerializer.Deserialize<Results>(File.ReadAllText(path), Json) ?? throw new JsonException($"{path} holds no results");

    /// <summary>Takes in what a child process measured; details of the same figure are merged key by key.</summary>
    public void Merge(Results other)
    {
        Figures.AddRange(other.Figures);
        Errors.AddRange(other.Errors);
        foreach (var (figure, details) in other.Details)
        {
            Dictionary<string, object?> mine = DetailsOf(figure);
            foreach (var kv in details) mine[kv.Key] = kv.Value;
        }
    }

    public void WriteJson(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(this, Json) + "\n");
    }

    public void PrintTable(TextWriter o)
    {
        string[] head = ["figure", "value", "target", "baseline", "ratio", "verdict"];
        var lines = new List<string[]> { head };
        foreach (Row r in Figures)
        {
            lines.Add([
                r.Measure,
                r.Value is { } v ? Format(v, r.Unit) : "-",
                r.Target?.Text ?? "",
                r.Baseline is { } b ? Format(b, r.Unit) : "-",
                r.Ratio is { } x ? x.ToString(x >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture) + "x" : "-",
                r.Verdict switch
                {
                    Verdict.Pass => "pass",
                    Verdict.Fail => "FAIL",
                    Verdict.Skipped => "skipped",
                    Verdict.Error => "ERROR",
                    _ => "",
                },
            ]);
        }
        int[] width = new int[head.Length];
        foreach (string[] l in lines)
            for (int i = 0; i < l.Length; i++) width[i] = Math.Max(width[i], l[i].Length);
        for (int n = 0; n < lines.Count; n++)
        {
            string[] l = lines[n];
            o.WriteLine(string.Join("  ", l.Select((cell, i) => i is 1 or 3 or 4 ? cell.PadLeft(width[i]) : cell.PadRight(width[i]))).TrimEnd());
            if (n == 0) o.WriteLine(string.Join("  ", width.Select(w => new string('-', w))));
        }
        o.WriteLine();
        foreach (Row r in Figures)
        {
            if (r.BaselineIs is not null) o.WriteLine($"  {r.Measure}: baseline is {r.BaselineIs}");
            if (r.Note is not null) o.WriteLine($"  {r.Measure}: {r.Note}");
        }
    }

    public static string Format(double v, string unit)
    {
        string n = unit switch
        {
            "B/frame" or "B" or "count" => v.ToString(v >= 100 || v == Math.Round(v) ? "0" : "0.0", CultureInfo.InvariantCulture),
            _ => v.ToString(v >= 100 ? "0" : v >= 10 ? "0.0" : v >= 1 ? "0.00" : "0.000", CultureInfo.InvariantCulture),
        };
        return unit is "" or "count" ? n : $"{n} {unit}";
    }
}
