/*
 * Builds the game's scene in code and returns the handles that other code needs to reach it. Build
 * creates the fighter and the game manager, then BuildHud lays out the canvas and its panels,
 * writing widgets into the manager's fields as it goes and a smaller set into the Hud. Buttons are
 * wired to the manager by delegates as they are made. The order of the steps matters: later
 * builders read fields that earlier ones filled, such as the canvas and the win panel, and the
 * order of siblings decides which piece covers which.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>The HUD objects the game manager and the driver need to reach.</summary>
public sealed class Hud
{
    /// <summary>The scene's game manager, reachable before its set-up has published it.</summary>
    public GameManager Game = null!;
    /// <summary>
    /// Its click handler, added in BuildHud, hides StartPanel and then starts the run. Like the
    /// other controls here, it is null until Build reaches the step that fills it.
    /// </summary>
    public Button PlayButton = null!;
    public Button SoundToggle = null!;
    /// <summary>
    /// The pill on the win panel, not the counter at the top right of the screen. BuildHud also
    /// uses its sibling index to place the diamond collector.
    /// </summary>
    public Transform WinDiamondCounter = null!;
    /// <summary>
    /// Null until BuildHud sets it; FinishHud and DuelHud are handed it after that.
    /// </summary>
    public Transform Canvas = null!;
    /// <summary>
    /// Parent of the play button, sound toggle, hint and settings, so deactivating it hides them
    /// together. The upgrade panel is a separate child of the canvas and is not hidden with it.
    /// </summary>
    public GameObject StartPanel = null!;
    public Button ClaimButton = null!;
    public Button RetryButton = null!;
    /// <summary>
    /// Filled through the out argument of UpgradeCard, as is MultiplierUpgrade.
    /// </summary>
    public Button AttackUpgrade = null!;
    public Button MultiplierUpgrade = null!;
    public SettingsPanel Settings = null!;
    public Button SettingsButton = null!;
}

/// <summary>Assembles the one game scene: services, light, camera rig, fighter, HUD and the game manager.</summary>
public static class GameScene
{
    /// <summary>
    /// The level loader is not called here, only passed on to the manager. Each call creates a
    /// fresh set of objects and removes nothing that was there before.
    /// </summary>
    public static Hud Build(World world, GameConfig config, Func<string, LevelData> levelLoader)
    {
        new GameObject("advert").AddComponent<advert>();
        new GameObject("analytics").AddComponent<analytics>();

        var sun = new GameObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Intensity = 1.0f;
        light.Ambient = new Color(0.55f, 0.57f, 0.66f);

        PlayerController player = FighterAssembly.Build(config);
        FighterPhysics.Attach(player);

        // CameraFollow sits on the rig while the pitch is set on the child camera, so moving the
        // rig leaves the viewing angle alone.
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = config.CameraOffset;
        CameraFollow follow = rig.AddComponent<CameraFollow>();
        follow.followTarget = player.Transform;
        follow.player = player.Transform;
        follow.follow = true;
        var camObj = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainTag };
        camObj.Transform.LocalEulerAngles = new Vector3(config.CameraPitch, 0f, 0f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = config.CameraFieldOfView;
        cam.FarClip = 400f;

        var gmObj = new GameObject("GameManager");
        GameManager gm = gmObj.AddComponent<GameManager>();
        var hud = new Hud { Game = gm };
        gm.maxLevels = config.MaxLevels;
        gm.testLevel = config.TestLevel;
        gm.forceBossLevel = config.ForceBossLevel;
        gm.tapsToKillBoss = config.TapsToKillBoss;
        gm.multiplierUpgrade = config.MultiplierUpgrade;
        gm.player = player;
        gm.levelLoader = levelLoader;
        // Has to run before the HUD builders below, since hud.Canvas is still null until this call
        // sets it. The manager already holds its player and settings by now.
        BuildHud(gm, hud);
        FinishHud.Build(gm, player, hud.Canvas);
        DuelHud.Build(gm, player, hud.Canvas);
        DragonModel.Build(player, player.Transform);
        // BuildHud made this panel last, but FinishHud and DuelHud were given the same canvas
        // afterwards, so pieces they add there would otherwise lie above it.
        gm.transitionPanel.Transform.SetAsLastSibling(); // the fades cover every HUD piece
        return hud;
    }

    private static void BuildHud(GameManager gm, Hud hud)
    {
        FocusRing.Build();
        GameObject canvas = UiKit.Canvas("HUD", 0);
        Transform c = canvas.Transform;
        hud.Canvas = c;
        // Offsets are measured from these anchors with y growing downwards: the caption sits 140
        // below the top edge, and the play button, anchored to the bottom edge, uses -470 to sit
        // above it.
        Vector2 top = UiKit.A(0.5f, 0f), centre = UiKit.A(0.5f, 0.5f), topRight = UiKit.A(1f, 0f);

        // First child of the canvas, so the tint lies beneath the rest of the HUD. It starts fully
        // transparent, and the size given here gives way to Stretch.
        gm.damageAlert = UiKit.Image("DamageAlert", c, centre, Vector2.Zero, new Vector2(1080f, 1920f), Color.Hex("#FF2E2E").WithAlpha(0f),
            ImageShape.Rectangle);
        gm.damageAlert.GetComponent<UIRect>()!.Stretch();

        gm.levelNumber = UiKit.Text("LevelCaption", c, top, new Vector2(0f, 140f), new Vector2(700f, 110f), "LEVEL 1", 84f, Color.White);

        // Diamond counter, top right.
        Image pill = UiKit.Image("DiamondCounter", c, topRight, new Vector2(-190f, 140f), new Vector2(300f, 96f), UiKit.Ink.WithAlpha(0.55f));
        pill.Roundness = 1f;
        UiKit.Image("DiamondIcon", pill.Transform, UiKit.A(0f, 0.5f), new Vector2(52f, 0f), new Vector2(62f, 62f), UiKit.DiamondBlue, ImageShape.Diamond);
        gm.diamondsText = UiKit.Text("DiamondsText", pill.Transform, UiKit.A(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(200f, 90f), "0", 60f, Color.White);

        // Progress bar under the caption; shown when play starts.
        Image barBg = UiKit.Image("ProgressBar", c, top, new Vector2(0f, 250f), new Vector2(720f, 44f), UiKit.Ink.WithAlpha(0.45f));
        barBg.Roundness = 1f;
        barBg.GameObject.AddComponent<CanvasGroup>();
        // The fill is 8 units smaller than its track in both directions, which leaves a rim of 4
        // units all round. It starts empty.
        Image barFill = UiKit.Image("Fill", barBg.Transform, centre, Vector2.Zero, new Vector2(712f, 36f), UiKit.Positive);
        barFill.Roundness = 1f;
        barFill.FillAmount = 0f;
        Slider slider = barBg.GameObject.AddComponent<Slider>();
        slider.Fill = barFill;
        gm.progressBar = slider;
        barBg.GameObject.SetActive(false);

        // Start screen: play control and hint.
        GameObject start = UiKit.FullScreen("StartPanel", c);
        hud.StartPanel = start;
        hud.SoundToggle = SoundToggle.Build(start.Transform);
        Sfx.StartMusic();
        (Button play, _) = UiKit.Button("PlayButton", start.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -470f), new Vector2(560f, 170f), "PLAY", UiKit.Positive, 96f);
        hud.PlayButton = play;
        play.FocusFirst = true;
        // The start panel is already inactive when StartGame runs, so code there finds the start
        // screen gone.
        play.Clicked += () =>
        {
            start.SetActive(false);
            gm.StartGame();
        };
        Label hint = UiKit.Text("Hint", start.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -325f), new Vector2(1040f, 80f), ControlsHint.Pointer, 46f, Color.White);
        hint.GameObject.AddComponent<ControlsHint>().label = hint;
        (hud.Settings, hud.SettingsButton) = SettingsPanel.Build(start.Transform);

        gm.levelTracker = StartScreenAssembly.BuildTracker(c);

        BuildUpgrades(gm, hud, c);
        // Must come before the diamond collector is built, because that call takes the win panel
        // and its counter, both set in here.
        BuildWinPanel(gm, hud, c);
        BuildLosePanel(gm, hud, c);

        gm.diamondHolder = pill.GameObject;

        gm.diamondCollector = StartScreenAssembly.BuildDiamondCollector(gm.winPanel.Transform, hud.WinDiamondCounter);
        // Over the panel's dim and card, under its counter and claim control: the flying diamonds never hide either.
        gm.diamondCollector.Transform.SetSiblingIndex(hud.WinDiamondCounter.GetSiblingIndex());

        // Created with no size of its own; Stretch makes it fill the canvas.
        gm.transitionPanel = UiKit.Image("TransitionPanel", c, centre, Vector2.Zero, Vector2.Zero, UiKit.Ink, ImageShape.Rectangle);
        gm.transitionPanel.GetComponent<UIRect>()!.Stretch();
    }

    private static void BuildUpgrades(GameManager gm, Hud hud, Transform c)
    {
        // Either side of the fighter, so the start screen still shows who runs.
        GameObject panel = UiKit.Node("UpgradePanel", c, UiKit.A(0.5f, 1f), new Vector2(0f, -700f), new Vector2(1000f, 220f));
        gm.upgradePanel = panel;
        gm.upgradeButtons = new[]
        {
            UpgradeCard(gm, panel.Transform, UpgradeType.AttackPower, "POWER", new Vector2(-345f, 0f), Color.Hex("#FF5A5F"), out hud.AttackUpgrade),
            UpgradeCard(gm, panel.Transform, UpgradeType.Multiplier, "MULTIPLIER", new Vector2(345f, 0f), Color.Hex("#8B5CF6"), out hud.MultiplierUpgrade),
        };
    }

    /// <summary>
    /// Stacks title, value and cost on one button at heights -70, -5 and 65. The value and cost
    /// labels start empty and travel in the returned UpgradeButton, so the manager can reach them.
    /// </summary>
    private static UpgradeButton UpgradeCard(GameManager gm, Transform panel, UpgradeType type, string title, Vector2 pos, Color color,
        out Button button)
    {
        (Button b, Label caption) = UiKit.Button("Upgrade" + type, panel, UiKit.A(0.5f, 0.5f), pos, new Vector2(300f, 220f), title, color, 44f);
        caption.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0f, -70f);
        Label value = UiKit.Text("Value", b.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(280f, 70f), "", 54f, Color.White);
        UiKit.Image("CostIcon", b.Transform, UiKit.A(0.5f, 0.5f), new Vector2(-60f, 65f), new Vector2(48f, 48f), UiKit.DiamondBlue, ImageShape.Diamond);
        Label cost = UiKit.Text("Cost", b.Transform, UiKit.A(0.5f, 0.5f), new Vector2(30f, 65f), new Vector2(180f, 60f), "", 48f, Color.White);
        // The manager is told which upgrade was clicked by the enum member's name, for example
        // AttackPower. Renaming a member therefore changes the text UpgradeButtonClicked receives,
        // and the button's object name too.
        string name = type.ToString();
        b.Clicked += () => gm.UpgradeButtonClicked(name);
        button = b;
        return new UpgradeButton
        {
            upgradeType = type,
            upgradeButton = b,
            upgradeValuePrefix = type == UpgradeType.Multiplier ? "x" : "LV ",
            upgradeValueText = value,
            upgradeCostText = cost,
            baseUpgradeCost = 100f,
            upgradeCostMultiplier = 1.5f,
        };
    }

    /// <summary>
    /// Pieces are added from back to front, and BuildHud relies on the counter and the claim button
    /// being the last two. The panel is switched off only once it is complete.
    /// </summary>
    private static void BuildWinPanel(GameManager gm, Hud hud, Transform c)
    {
        GameObject win = UiKit.FullScreen("WinPanel", c);
        Image dim = win.AddComponent<Image>();
        dim.Color = UiKit.Ink.WithAlpha(0.55f);
        // The dim image is on the panel's root and spans the screen, so with this set it catches
        // taps that miss the claim button.
        dim.RaycastTarget = true;
        dim.CoversWorld = true;
        // First under the dim, so it rains behind every piece of the panel.
        var confettiObj = UiKit.FullScreen("Confetti", win.Transform);
        ParticleSystem confetti = Effects.Confetti(confettiObj);
        gm.confetti = confetti.GameObject;
        // Switched off separately from the panel, so showing the panel does not start the
        // confetti; it has to be activated itself.
        gm.confetti.SetActive(false);
        UiKit.Text("Title", win.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, 420f), new Vector2(1000f, 160f), "LEVEL COMPLETE!", 100f, UiKit.Accent);
        Image card = UiKit.Image("Card", win.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(800f, 560f), Color.White);
        card.Roundness = 0.12f;
        gm.orbStatsText = StatRow(card.Transform, 0, "ORBS", UiKit.Positive);
        gm.diamondStatsText = StatRow(card.Transform, 1, "DIAMONDS", UiKit.DiamondBlue);
        gm.wallStatsText = StatRow(card.Transform, 2, "MULTIPLIER", UiKit.Accent);
        // The card is centred at -80 and 560 high, so it ends at 200. The pill's top edge is at
        // 255, leaving 55 between them.
        Image ownedPill = UiKit.Image("Owned", win.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(360f, 90f), UiKit.Ink);
        ownedPill.Roundness = 1f;
        hud.WinDiamondCounter = ownedPill.Transform;
        UiKit.Image("DiamondIcon", ownedPill.Transform, UiKit.A(0f, 0.5f), new Vector2(55f, 0f), new Vector2(56f, 56f), UiKit.DiamondBlue, ImageShape.Diamond);
        gm.diamondsText_winScreen = UiKit.Text("DiamondsText", ownedPill.Transform, UiKit.A(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(250f, 80f), "0", 56f, Color.White);
        (Button claim, Label caption) = UiKit.Button("ClaimButton", win.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -380f), new Vector2(620f, 190f), "CLAIM", UiKit.Positive, 70f);
        // Moves the word left to make room for the icon at 60 and the amount at 180. The amount's
        // box ends at 280, inside the button's half-width of 310.
        caption.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-120f, 0f);
        UiKit.Image("Icon", claim.Transform, UiKit.A(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(64f, 64f), UiKit.DiamondBlue, ImageShape.Diamond);
        gm.diamondsText_claimButton = UiKit.Text("Amount", claim.Transform, UiKit.A(0.5f, 0.5f), new Vector2(180f, 0f), new Vector2(200f, 100f), "0", 70f, Color.White);
        claim.Clicked += gm.NextButtonClicked;
        hud.ClaimButton = claim;
        claim.FocusFirst = true;

        gm.winPanel = win;
        win.SetActive(false);
    }

    /// <summary>
    /// Adds one line to the stats card and returns only its value label, which starts empty; the
    /// caller stores it on the manager. The title serves as both object name and visible text.
    /// </summary>
    private static Label StatRow(Transform card, int row, string title, Color color)
    {
        // Rows 0, 1 and 2 land at -170, 0 and 170 from the card's centre. The card reaches 280
        // either way, so a fourth row at 340 would fall outside it.
        float y = -170f + row * 170f;
        UiKit.Image("Dot", card, UiKit.A(0.5f, 0.5f), new Vector2(-300f, y), new Vector2(70f, 70f), color,
            row == 1 ? ImageShape.Diamond : row == 0 ? ImageShape.Circle : ImageShape.RoundedRectangle);
        Label name = UiKit.Text(title, card, UiKit.A(0.5f, 0.5f), new Vector2(-60f, y), new Vector2(360f, 90f), title, 56f, UiKit.Ink, TextAlign.Left);
        name.OutlineColor = null;
        Label value = UiKit.Text("Value", card, UiKit.A(0.5f, 0.5f), new Vector2(250f, y), new Vector2(240f, 90f), "", 64f, color, TextAlign.Right);
        value.OutlineColor = UiKit.Ink.WithAlpha(0.6f);
        return value;
    }

    /// <summary>
    /// Same construction as the win panel: a dim image on the root, pieces on top, then switched
    /// off. The reason label stays empty here and is reached through the manager.
    /// </summary>
    private static void BuildLosePanel(GameManager gm, Hud hud, Transform c)
    {
        GameObject lose = UiKit.FullScreen("LosePanel", c);
        Image dim = lose.AddComponent<Image>();
        dim.Color = Color.Hex("#3A0D1E").WithAlpha(0.6f);
        dim.RaycastTarget = true;
        dim.CoversWorld = true;
        UiKit.Text("Title", lose.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, -240f), new Vector2(1000f, 160f), "LEVEL FAILED", 110f, Color.Hex("#FF5A5F"));
        gm.loseReasonText = UiKit.Text("Reason", lose.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(960f, 90f), "", 60f, Color.White);
        (Button retry, _) = UiKit.Button("RetryButton", lose.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(560f, 180f), "RETRY", UiKit.Accent, 90f);
        retry.Clicked += gm.RetryButtonClicked;
        hud.RetryButton = retry;
        gm.losePanel = lose;
        lose.SetActive(false);
    }
}
