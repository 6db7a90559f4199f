using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>The start screen's level tracker and the diamond fly-in of the win screen.</summary>
internal static class StartScreenAssembly
{
    public const int TrackerRings = 5;
    private const float RingSpacing = 170f;

    public static readonly Color RingIdle = UiKit.Ink.WithAlpha(0.55f);
    public static readonly Color LinkIdle = UiKit.Ink.WithAlpha(0.4f);

    /// <summary>Five numbered rings joined by links, under the level caption; the fourth of each block is the boss.</summary>
    public static LevelTracker BuildTracker(Transform canvas)
    {
        GameObject tracker = UiKit.Node("LevelTracker", canvas, UiKit.A(0.5f, 0f), new Vector2(0f, 285f), new Vector2(RingSpacing * (TrackerRings - 1) + 140f, 150f));
        LevelTracker t = tracker.AddComponent<LevelTracker>();
        t.canvasGroup = tracker.AddComponent<CanvasGroup>();
        t.completedLevelColor = UiKit.Positive;
        var rings = new LevelTrackerInfo[TrackerRings];
        float x0 = -RingSpacing * (TrackerRings - 1) * 0.5f;

        // Links first, so the rings cover their ends.
        var links = new Image?[TrackerRings];
        for (int i = 0; i < TrackerRings - 1; i++)
        {
            Image link = UiKit.Image("Link" + (i + 1), tracker.Transform, UiKit.A(0.5f, 0.5f), new Vector2(x0 + RingSpacing * (i + 0.5f), 0f),
                new Vector2(RingSpacing - 60f, 16f), LinkIdle);
            link.Roundness = 1f;
            links[i] = link;
        }
        for (int i = 0; i < TrackerRings; i++)
        {
            var pos = new Vector2(x0 + RingSpacing * i, 0f);
            // White, not the focus outline's amber, so the current level is not taken for the focused control.
            Image highlight = UiKit.Image("Ring" + (i + 1), tracker.Transform, UiKit.A(0.5f, 0.5f), pos, new Vector2(124f, 124f), Color.White,
                ImageShape.Ring);
            highlight.OutlineWidth = 10f;
            Image bg = UiKit.Image("Level" + (i + 1), tracker.Transform, UiKit.A(0.5f, 0.5f), pos, new Vector2(92f, 92f), RingIdle, ImageShape.Circle);
            bg.OutlineColor = Color.White.WithAlpha(0.85f);
            bg.OutlineWidth = 5f;
            Label number = UiKit.Text("Number", bg.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(92f, 92f), "", 50f, Color.White);
            if (i == 3)
            {
                Label boss = UiKit.Text("Boss", tracker.Transform, UiKit.A(0.5f, 0.5f), pos + new Vector2(0f, 78f), new Vector2(150f, 46f), "BOSS", 36f,
                    Color.Hex("#FF5A5F"));
                boss.OutlineWidth = 4f;
            }
            rings[i] = new LevelTrackerInfo { ring = highlight.GameObject, levelNumberText = number, bg = bg, connector = links[i] };
        }
        t.levelTrackerInfo = rings;
        return t;
    }

    /// <summary>
    /// The fly-in's layer covers the screen; the icons start at the claim button and land on the
    /// counter's diamond (<paramref name="counter"/>, or its "DiamondIcon" child).
    /// </summary>
    public static GemMagnetEffect BuildDiamondCollector(Transform canvas, Transform counter)
    {
        GameObject fx = UiKit.FullScreen("DiamondCollector", canvas);
        GemMagnetEffect effect = fx.AddComponent<GemMagnetEffect>();
        Vector2 start = canvas.FindDeep("ClaimButton")?.GameObject.GetComponent<UIRect>()?.CanvasRect.Center ?? new Vector2(540f, 1540f);
        GameObject origin = UiKit.Node("GemParent", fx.Transform, Vector2.Zero, start, Vector2.Zero);
        effect._gemparent = origin;
        effect.Gemcollector = counter.Find("DiamondIcon") ?? counter;
        effect.Gemtemplate = new Template("Gem", () =>
        {
            var gem = new GameObject("Gem");
            UIRect r = gem.AddComponent<UIRect>();
            r.SizeDelta = new Vector2(70f, 70f);
            Image img = gem.AddComponent<Image>();
            img.Shape = ImageShape.Diamond;
            img.Color = UiKit.DiamondBlue;
            img.OutlineColor = Color.White;
            img.OutlineWidth = 4f;
            return gem;
        });
        return effect;
    }
}
