/*
 * Plays the game at several window shapes and tests, at chosen moments, that what is drawn can be
 * read. Screen walks the canvases and returns texts and effect pieces numbered in drawing order.
 * CheckTexts tests the texts against the safe margin and each other, and Check adds the effects
 * and the captions placed in the world. The pause test calls CheckTexts alone, on the world of the
 * pause screen. The window size is static state, so the tests that depend on it create their games
 * inside InWindow, which sets the size and puts the old one back.
 */
using System.Numerics;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>
/// Every screen reads at a glance: in each moment of play, at several window shapes, no two texts
/// overlap, each keeps inside the safe margin, no effect is drawn over a panel's text, and the
/// world's captions neither touch nor show through a panel.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 360, 990 }, { 1920, 1080 } };

    /// <summary>
    /// Order is the running number of the node in the walk, so a larger one is drawn later. OnPanel
    /// is true when the node or a parent within its canvas has an Image that covers the world.
    /// </summary>
    private readonly record struct Text(string Name, string Value, RectF Ink, int Order, bool OnPanel);

    private readonly record struct Effect(string Name, RectF Bit, int Order);

    /// <summary>What the screen canvases draw, in drawing order: the texts and the bits of the effects.</summary>
    private static (List<Text> Texts, List<Effect> Effects) Screen(World world)
    {
        var texts = new List<Text>();
        var effects = new List<Effect>();
        // One counter runs through all the canvases, so the orders of a text and an effect from
        // different canvases can be compared.
        int order = 0;
        // Canvases are walked from the lowest SortOrder up, and those with equal SortOrder keep
        // the order in which the world lists them.
        var canvases = world.ComponentsOfType(typeof(Canvas)).Cast<Canvas>()
            .Where(c => !c.IsDestroyed && !c.WorldSpace && c.GameObject.ActiveInHierarchy)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (Canvas c in canvases) Walk(c.Transform, c.Transform, 1f, false, false);
        return (texts, effects);

        // Counts a parent before its children. The alpha and the two flags are passed by value, so
        // what a node changes reaches its descendants but not its siblings.
        void Walk(Transform node, Transform root, float alpha, bool onPanel, bool effect)
        {
            GameObject go = node.GameObject;
            // A canvas nested in another is skipped here, because an active screen canvas has its
            // own entry in the list. Walking it twice would record its texts twice, and each would
            // then overlap its own copy.
            if (!go.ActiveSelf || (node != root && go.GetComponent<Canvas>() is not null)) return;
            // Group alphas multiply on the way down: 0.2 inside 0.2 gives 0.04, which is under the
            // limit and drops the whole branch.
            alpha *= go.GetComponent<CanvasGroup>() is { } g ? g.Alpha : 1f;
            if (alpha < 0.05f) return;
            onPanel |= go.GetComponent<Image>() is { CoversWorld: true };
            effect |= go.GetComponent<GemMagnetEffect>() is not null;
            RectF? rect = go.GetComponent<UIRect>()?.CanvasRect;
            order++;
            // A text counts only if it would be seen: enabled, not empty, and with its own
            // colour's alpha times the inherited one above 0.05. The ink of the letters is
            // recorded, not the label's whole rectangle, so empty space round a text may overlap.
            if (rect is { } r && go.GetComponent<Label>() is { Enabled: true } l && l.Text.Length > 0 && l.Color.A * alpha > 0.05f)
                texts.Add(new Text(go.Name, l.Text, WorldUiLayout.TextInk(l, r), order, onPanel));
            if (effect && rect is { } e && go.GetComponent<Image>() is { Enabled: true } img && img.Color.A * alpha > 0.05f)
                effects.Add(new Effect(go.Name, e, order));
            // A particle system drawn on the canvas counts as an effect wherever it sits, without
            // a GemMagnetEffect above it. All its particles share the order of their node.
            if (go.GetComponent<ParticleSystem>() is { CanvasSpace: true, ParticleCount: > 0 } ps)
            {
                Matrix4x4 toCanvas = ps.SimulationToDrawSpace;
                foreach (Particle p in ps.Particles.ToArray())
                {
                    Vector3 at = Vector3.Transform(p.Position, toCanvas);
                    // The position is the particle's middle, so half the size is taken off: size
                    // 10 at (100, 50) gives a square starting at (95, 45).
                    effects.Add(new Effect(go.Name, new RectF(at.X - p.Size * 0.5f, at.Y - p.Size * 0.5f, p.Size, p.Size), order));
                }
            }
            foreach (Transform child in node.Children) Walk(child, root, alpha, onPanel, effect);
        }
    }

    /// <summary>No text of <paramref name="world"/>'s screen leaves the safe area or touches another.</summary>
    private static (List<Text> Texts, List<Effect> Effects) CheckTexts(World world, string moment)
    {
        (List<Text> texts, List<Effect> effects) = Screen(world);
        // The loops below would pass on a screen without texts, so an empty one has to fail here.
        Assert.NotEmpty(texts);
        foreach (Text t in texts)
            Assert.True(WorldUiLayout.Inside(t.Ink, WorldUiLayout.SafeArea), $"{moment}: \"{t.Value}\" ({t.Name}) at {t.Ink} leaves the safe area");
        // Starting j after i tests each pair once and never a text with itself.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(WorldUiLayout.Overlap(texts[i].Ink, texts[j].Ink),
                    $"{moment}: \"{texts[i].Value}\" ({texts[i].Name}) and \"{texts[j].Value}\" ({texts[j].Name}) overlap");
        return (texts, effects);
    }

    /// <summary>Checks the screen as it is now; returns what it saw, for the moment's own checks.</summary>
    private static List<Text> Check(TestGame game, string moment)
    {
        (List<Text> texts, List<Effect> effects) = CheckTexts(game.World, moment);
        // Only effects with a higher order matter, since one drawn earlier lies beneath the text
        // and does not hide it.
        foreach (Text t in texts.Where(t => t.OnPanel))
            foreach (Effect e in effects.Where(e => e.Order > t.Order))
                Assert.False(WorldUiLayout.Overlap(t.Ink, e.Bit), $"{moment}: {e.Name} is drawn over \"{t.Value}\"");

        var layout = new WorldUiLayout();
        layout.Compute(game.World, Camera.Main);
        bool panel = texts.Any(t => t.OnPanel);
        // The layout's own view of whether a panel covers the world must agree with the texts
        // found on the screen. A panel counts here only if it carries a visible text.
        Assert.Equal(panel, layout.Covered);
        ReadOnlySpan<WorldUiLayout.Placement> shown = layout.Shown;
        for (int i = 0; i < shown.Length; i++)
        {
            Assert.True(WorldUiLayout.Inside(shown[i].Ink, WorldUiLayout.SafeArea), $"{moment}: {shown[i].Canvas.GameObject.Name} leaves the safe area");
            // Captions of any other fit need only stay in the safe area; the ones that give way
            // must also be clear of the screen's texts and of each other.
            if (shown[i].Canvas.Fit != WorldFit.GiveWay) continue;
            foreach (Text t in texts)
                Assert.False(WorldUiLayout.Overlap(shown[i].Ink, t.Ink), $"{moment}: a world caption touches \"{t.Value}\"");
            for (int j = 0; j < shown.Length; j++)
                if (j != i && shown[j].Canvas.Fit == WorldFit.GiveWay)
                    Assert.False(WorldUiLayout.Overlap(shown[i].Ink, shown[j].Ink), $"{moment}: two world captions overlap");
        }
        return texts;
    }

    /// <summary>
    /// Sets the window size for the length of run and restores it in the finally, so a failed
    /// assertion does not leave the size behind for the next test. Callers with nothing to return
    /// give back 0 to satisfy the type.
    /// </summary>
    private static T InWindow<T>(int w, int h, Func<T> run)
    {
        (int w0, int h0) = (Engine.Screen.Width, Engine.Screen.Height);
        (Engine.Screen.Width, Engine.Screen.Height) = (w, h);
        try
        {
            return run();
        }
        finally
        {
            (Engine.Screen.Width, Engine.Screen.Height) = (w0, h0);
        }
    }

    /// <summary>
    /// Loads the level from the default content root, where the other tests here leave contentRoot
    /// to TestGame.
    /// </summary>
    private static TestGame Shipped(int level) => new(testLevel: level, contentRoot: ContentStore.DefaultRoot);

    [Theory]
    [MemberData(nameof(Windows))]
    public void StartRunChargeLaunchWinAndClaimReadAtAGlance(int w, int h) => InWindow(w, h, () =>
    {
        using (TestGame start = Shipped(2))
        {
            start.Frames(30);
            Check(start, "start");
        }

        using TestGame game = Shipped(1);
        game.World.InputSource = new Autoplay(game.Driver);
        game.Until(() => game.Driver.Phase == "run");
        // The whole run, every few frames: the floating numbers and the walls' signs pass the screen's edges.
        for (int frame = 0; !game.Player.isTapPhase; frame++)
        {
            if (frame % 6 == 0) Check(game, $"run, frame {frame}");
            // The limit turns a run that gets stuck into a failure with a message, not an endless
            // loop.
            Assert.True(frame < 9000, "the run did not reach the finish");
            game.Frames(1);
        }
        // A set keeps each caption once, however many checks see it, so the count at the end is of
        // different texts.
        var captionsSeen = new HashSet<string>();
        for (int frame = 0; game.Driver.Phase == "run"; frame++)
        {
            if (frame % 10 == 0)
            {
                Check(game, $"finale, frame {frame}");
                var layout = new WorldUiLayout();
                layout.Compute(game.World, Camera.Main);
                foreach (WorldUiLayout.Placement p in layout.Shown)
                    if (p.Canvas.Fit == WorldFit.GiveWay) captionsSeen.Add(p.Canvas.GetComponentInChildren<Label>()!.Text);
            }
            Assert.True(frame < 3000, "the finale did not end");
            game.Frames(1);
        }
        // The rule hides what would clash, not every caption: the strip reads as the enemy goes down it.
        Assert.True(captionsSeen.Count >= 3, $"only {string.Join(", ", captionsSeen)} showed");

        Assert.Equal("won", game.Driver.Phase);
        game.Frames(20);
        Check(game, "win");
        game.Until(() => game.Driver.Phase == "claiming");
        // Checks up to six times, eight frames apart, and stops early if the claim is over sooner.
        for (int i = 0; i < 6 && game.Driver.Phase == "claiming"; i++)
        {
            game.Frames(8);
            Check(game, $"claim, frame {i * 8}");
        }
        return 0;
    });

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheDuelAndTheLosePanelReadAtAGlance(int w, int h) => InWindow(w, h, () =>
    {
        using (TestGame duel = Shipped(4))
        {
            duel.World.InputSource = new Autoplay(duel.Driver);
            duel.Until(() => duel.Game.healthPanel.ActiveInHierarchy, limit: 9000);
            // At most eight checks, 45 frames apart; a duel decided earlier ends the loop, so the
            // outcome's screen is not checked as a duel.
            for (int i = 0; i < 8 && duel.Game.LevelOutcome is null; i++)
            {
                Check(duel, $"duel, check {i}");
                duel.Frames(45);
            }
        }

        using TestGame game = Shipped(-111);
        Assert.Equal("TEST LEVEL", game.Game.levelNumber.Text);
        Assert.True(ScriptedInput.TryParse("""[{"phase": "start", "delay": 20, "click": "play"}, {"frame": 150, "key": "space"}]""",
            ScriptWords.Vocabulary, out ScriptedInput? script, out string error), error);
        // A function, not a value, so the script sees the phase as it is at each call. Both hooks
        // are set before the script becomes the input source, as it names a phase and a control.
        script!.CurrentPhase = () => game.Driver.Phase;
        script.ControlCentre = game.Driver.ControlCentre;
        game.World.InputSource = script;
        game.Until(() => game.Driver.Phase == "lost");
        game.Frames(10);
        List<Text> lost = Check(game, "lose");
        Assert.Contains(lost, t => t.Value == LossCauses.Reason(LossCause.Dragon));
        return 0;
    });

    [Theory]
    [MemberData(nameof(Windows))]
    public void ThePauseScreenAndItsSettingsReadAtAGlance(int w, int h) => InWindow(w, h, () =>
    {
        using var game = new TestGame(testLevel: 1);
        var loop = new PausableLoop(game.World, new InputState());
        game.World.InputSource = loop.GameInput;
        game.Frames(30);
        // Only this pass carries the pause press; the passes in the loop send false, so they do
        // not press it again.
        loop.Pass(new WindowSignals(PausePressed: true, Focused: true, Minimised: false), 1f / 60f, null);
        Assert.True(loop.Screen.IsOpen);
        // The press at the end of the first round opens the settings for the second round. The
        // second round ends with the same press, and the settings must still be open after it.
        foreach (string moment in new[] { "pause", "settings from the pause" })
        {
            loop.Pass(new WindowSignals(false, true, false), 1f / 60f, null);
            CheckTexts(loop.ScreenWorld, moment);
            // Every control shown stands clear of the others and inside the margin, where a thumb or the focus finds it.
            RectF[] controls = loop.ScreenWorld.ComponentsOfType(typeof(Button)).Cast<Button>()
                .Where(b => loop.ScreenWorld.UI.HitTest(b.GetComponent<UIRect>()!.CanvasRect.Center) == b)
                .Select(b => b.GetComponent<UIRect>()!.CanvasRect).ToArray();
            Assert.True(controls.Length >= 3, $"{moment}: only {controls.Length} controls can be pressed");
            for (int i = 0; i < controls.Length; i++)
            {
                Assert.True(WorldUiLayout.Inside(controls[i], WorldUiLayout.SafeArea), $"{moment}: a control at {controls[i]} leaves the safe area");
                for (int j = i + 1; j < controls.Length; j++)
                    Assert.False(WorldUiLayout.Overlap(controls[i], controls[j]), $"{moment}: controls at {controls[i]} and {controls[j]} overlap");
            }
            loop.Screen.settingsButton.Press();
        }
        Assert.True(loop.Screen.settings.IsOpen);
        return 0;
    });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 990)] // taller than 1.9 : 1, but the picture in it is 9:16
    [InlineData(1920, 1080)]
    public void ATallWindowAddsBarsNotAWiderView(int w, int h)
    {
        // Starts a new game in the given window and reads the field of view it settled on. The 540
        // by 960 window is the reference, so its own row only shows that two starts agree.
        static float ViewIn(int w, int h) => InWindow(w, h, () =>
        {
            using var game = new TestGame();
            return game.Game.defaultFOV;
        });
        Assert.Equal(ViewIn(540, 960), ViewIn(w, h));
    }

    [Fact]
    public void ADeathOnAnObstacleIsNamedOnTheLosePanel()
    {
        using var game = new TestGame();
        game.Frames(5);
        game.Click("play");
        game.Frames(30);
        // The hit is started directly on the player, so the test does not depend on where a level
        // puts its obstacles.
        game.Player.StartCoroutine(game.Player.HitByObstacle());
        game.Until(() => game.Driver.Phase == "lost");
        Assert.Equal(LossCauses.Reason(LossCause.Obstacle), game.Game.loseReasonText!.Text);
    }
}
