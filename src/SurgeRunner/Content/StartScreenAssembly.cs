using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>The start screen's level tracker and the diamond fly-in of the win screen.</summary>
internal static class StartScreenAssembly
{
    public static LevelTracker BuildTracker(Transform canvas)
    {
        GameObject tracker = UiKit.Node("LevelTracker", canvas, UiKit.A(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 120f));
        LevelTracker t = tracker.AddComponent<LevelTracker>();
        t.group = tracker.AddComponent<CanvasGroup>();
        return t;
    }

    /// <summary>The fly-in's layer covers the screen; <paramref name="counter"/> is where the diamonds land.</summary>
    public static GemMagnetEffect BuildDiamondCollector(Transform canvas, Transform counter)
    {
        GameObject fx = UiKit.FullScreen("DiamondCollector", canvas);
        return fx.AddComponent<GemMagnetEffect>();
    }
}
