using System.Globalization;
using SurgeRunner;

namespace LevelLab;

public static class Levels
{
    /// <summary>"1-20", "1,5,9" or a mix of both, in the order given.</summary>
    public static bool TryParse(string text, out List<int> levels)
    {
        levels = new List<int>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] ends = part.Split('-');
            if (ends.Length > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)) return false;
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (to < from) return false;
            for (int l = from; l <= to; l++) levels.Add(l);
        }
        return levels.Count > 0;
    }

    /// <summary>The multiplier upgrade a new player starts with: the scene's, from game.json.</summary>
    public static float MultiplierStart(string contentRoot) =>
        GameConfig.Parse(File.ReadAllText(Path.Combine(contentRoot, "game.json")), "content/game.json").MultiplierUpgrade;
}
