using Engine;

namespace SurgeRunner;

/// <summary>The analytics manager; one instance lives across scene reloads.</summary>
public sealed class analytics : Behaviour
{
    public static analytics? instance;

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void levelStarted(int levelIndex) => Log.Info($"progression start {LevelName(levelIndex)}");
    public void levelFinished(int levelIndex) => Log.Info($"progression complete {LevelName(levelIndex)}");
    public void levelFailed(int levelIndex) => Log.Info($"progression fail {LevelName(levelIndex)}");

    public static string LevelName(int levelIndex) => "Level_" + levelIndex.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
