using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>One ring of the level tracker.</summary>
public struct LevelTrackerInfo
{
    /// <summary>The highlight, shown on the current level's ring only.</summary>
    public GameObject ring;

    public Label levelNumberText;

    /// <summary>Coloured once the level is reached.</summary>
    public Image bg;

    /// <summary>The link to the next ring, coloured once the level is passed; the last ring has none.</summary>
    public Image? connector;
}

/// <summary>
/// The start screen's row of level rings: the block of consecutive levels that holds the current
/// one, the levels played and the links between them coloured, the current level highlighted.
/// </summary>
public sealed class LevelTracker : Behaviour
{
    public LevelTrackerInfo[] levelTrackerInfo = System.Array.Empty<LevelTrackerInfo>();
    public Color completedLevelColor = Color.Hex("#3DD68C");
    public CanvasGroup canvasGroup = null!;

    private Action? _hide;

    /// <summary>The first level number of the block of <paramref name="range"/> numbers holding <paramref name="levelNumber"/> (1 to 5 give 1).</summary>
    public static int GetFirstLevelNumber(int levelNumber, int range)
    {
        int m = levelNumber % range;
        return m == 0 ? levelNumber - range + 1 : levelNumber - m + 1;
    }

    public void InitTracker()
    {
        int n = levelTrackerInfo.Length;
        if (n == 0) return;
        int current = GameManager.Instance.levelIndex + 1;
        int first = GetFirstLevelNumber(current, n);
        for (int i = 0; i < n; i++)
        {
            LevelTrackerInfo info = levelTrackerInfo[i];
            int c = first + i;
            info.levelNumberText.Text = c.ToString(CultureInfo.InvariantCulture);
            if (c <= current) info.bg.Color = completedLevelColor;
            if (c < current && info.connector is { } link) link.Color = completedLevelColor;
            info.ring.SetActive(c == current);
        }
    }

    /// <summary>Fades the row out as play starts, then switches it off.</summary>
    public void DisableTracker()
    {
        canvasGroup.TweenAlpha(0f, 0.2f).SetEase(Ease.Linear).OnComplete(_hide ??= Hide);
    }

    private void Hide() => GameObject.SetActive(false);
}
