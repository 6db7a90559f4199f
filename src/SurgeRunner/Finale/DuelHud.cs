using System.Globalization;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// What the boss duel adds to the HUD and to the fighter: the two health bars, the swipe and tap
/// hints, the countdown of the final attack, the duel's camera markers and its tuning.
/// </summary>
public static class DuelHud
{
    public static readonly Color PlayerBar = Color.Hex("#3DD68C");
    public static readonly Color BossBar = Color.Hex("#FF4D5E");
    private static readonly Color Plate = UiKit.Ink.WithAlpha(0.6f);

    /// <summary>The duel's tuning: two swings per boss turn, three hits to lose, ten blows to win.</summary>
    public const int DodgeChances = 2;
    public const float SwipeWindow = 0.32f;
    public const float TapWindow = 2.5f;
    public const int FighterHealth = 6;
    public const int BossHealth = 10;
    public const float FinalAttackSeconds = 3f;

    public static void Build(GameManager gm, PlayerController player, Transform hudCanvas)
    {
        player.dodgeChances = DodgeChances;
        player.QTEDuration = SwipeWindow;
        player.playerAttackPhaseDuration = TapWindow;
        player.maxPlayerHP = FighterHealth;
        player.maxEnemyHP = BossHealth;
        player.finalAttackDuration = FinalAttackSeconds;
        BuildCameraMarkers(player);

        gm.healthPanel = HealthPanel(hudCanvas, player);
        gm.swipeTutorial = SwipeHint(hudCanvas);
        gm.tapTutorial = TapHint(hudCanvas);
        Countdown(hudCanvas, player);
    }

    /// <summary>
    /// Markers on the fighter. The duel's view is a world pose taken when the fighter reaches its
    /// first station: high behind it, the whole ring of stations in sight. The final cameras are
    /// read as local poses inside the camera rig, which keeps its offset from the fighter.
    /// </summary>
    private static void BuildCameraMarkers(PlayerController player)
    {
        Transform root = player.Transform;
        var fight = new GameObject("BossFightCam", root);
        fight.Transform.LocalPosition = new Vector3(0f, 12f, -17.5f);
        fight.Transform.LocalEulerAngles = new Vector3(34f, 0f, 0f);
        player.bossFightCam = fight.Transform;

        var final = new GameObject("BossFinalCam", root);
        final.Transform.LocalPosition = new Vector3(6f, -3.5f, 0f);
        final.Transform.LocalEulerAngles = new Vector3(7f, -29f, 0f);
        player.bossFinalCam = final.Transform;

        // Framed for the fighter at station 0, where most final attacks begin; the base stage is
        // smaller, so its camera stands closer and lower.
        var finalBase = new GameObject("BossFinalCam_Base", root);
        finalBase.Transform.LocalPosition = new Vector3(4.5f, -4.2f, 2f);
        finalBase.Transform.LocalEulerAngles = new Vector3(7f, -27f, 0f);
        player.bossFinalCam_Base = finalBase.Transform;
    }

    /// <summary>Under the level caption: the fighter's bar on the left, the boss's on the right, "VS" between.</summary>
    private static GameObject HealthPanel(Transform c, PlayerController player)
    {
        GameObject panel = UiKit.Node("HealthPanel", c, UiKit.A(0.5f, 0f), new Vector2(0f, 330f), new Vector2(1000f, 150f));
        player.playerHealthBar = Bar(panel.Transform, "PlayerHealth", -255f, "YOU", PlayerBar, ImageShape.Circle);
        player.enemyHealthBar = Bar(panel.Transform, "BossHealth", 255f, "BOSS", BossBar, ImageShape.Diamond);
        Image vs = UiKit.Image("VsBadge", panel.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(110f, 110f), UiKit.Accent,
            ImageShape.Circle);
        vs.OutlineColor = UiKit.Ink.WithAlpha(0.7f);
        vs.OutlineWidth = 7f;
        UiKit.Text("Vs", vs.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(110f, 110f), "VS", 50f, Color.White);
        panel.SetActive(false);
        return panel;
    }

    private static Slider Bar(Transform panel, string name, float x, string title, Color color, ImageShape icon)
    {
        GameObject holder = UiKit.Node(name, panel, UiKit.A(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(400f, 150f));
        Label caption = UiKit.Text("Title", holder.Transform, UiKit.A(0.5f, 0f), new Vector2(x < 0f ? -40f : 40f, 30f), new Vector2(300f, 60f),
            title, 48f, color, x < 0f ? TextAlign.Left : TextAlign.Right);
        caption.OutlineWidth = 6f;
        Image bg = UiKit.Image("Back", holder.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 28f), new Vector2(380f, 54f), Plate);
        bg.Roundness = 1f;
        bg.OutlineColor = Color.White.WithAlpha(0.85f);
        bg.OutlineWidth = 5f;
        Image fill = UiKit.Image("Fill", bg.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(364f, 40f), color);
        fill.Roundness = 1f;
        Image shine = UiKit.Image("Shine", fill.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, 11f), new Vector2(340f, 10f), Color.White.WithAlpha(0.35f));
        shine.Roundness = 1f;
        Image badge = UiKit.Image("Icon", holder.Transform, UiKit.A(0.5f, 0.5f), new Vector2(x < 0f ? -190f : 190f, 28f), new Vector2(78f, 78f), color, icon);
        badge.OutlineColor = UiKit.Ink.WithAlpha(0.7f);
        badge.OutlineWidth = 6f;
        Slider slider = bg.GameObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Fill = fill;
        slider.Value = 1f;
        return slider;
    }

    /// <summary>"SWIPE TO DODGE!" with a finger sliding left and right under it.</summary>
    private static GameObject SwipeHint(Transform c)
    {
        GameObject hint = UiKit.Node("SwipeTutorial", c, UiKit.A(0.5f, 1f), new Vector2(0f, -470f), new Vector2(900f, 300f));
        Image plate = UiKit.Image("Plate", hint.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 280f), Plate);
        plate.Roundness = 0.35f;
        UiKit.Text("Title", hint.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, 70f), new Vector2(860f, 100f), "SWIPE TO DODGE!", 76f, UiKit.Accent);
        UiKit.Text("ArrowL", hint.Transform, UiKit.A(0.5f, 0.5f), new Vector2(-330f, 55f), new Vector2(120f, 120f), "<", 110f, Color.White);
        UiKit.Text("ArrowR", hint.Transform, UiKit.A(0.5f, 0.5f), new Vector2(330f, 55f), new Vector2(120f, 120f), ">", 110f, Color.White);
        Image track = UiKit.Image("Track", hint.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 55f), new Vector2(480f, 14f), Color.White.WithAlpha(0.4f));
        track.Roundness = 1f;
        Image finger = UiKit.Image("Finger", hint.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 55f), new Vector2(86f, 86f), Color.White, ImageShape.Circle);
        finger.OutlineColor = UiKit.Ink.WithAlpha(0.6f);
        finger.OutlineWidth = 6f;
        HintMotion sway = finger.GameObject.AddComponent<HintMotion>();
        sway.sway = 210f;
        sway.period = 0.9f;
        hint.SetActive(false);
        return hint;
    }

    /// <summary>
    /// A line under the tap prompt saying what the taps do in the duel: the prompt itself is the
    /// finish charge's, shown without its bar, so the line takes the bar's place.
    /// </summary>
    private static GameObject TapHint(Transform c)
    {
        GameObject hint = UiKit.Node("TapTutorial", c, UiKit.A(0.5f, 1f), new Vector2(0f, -250f), new Vector2(820f, 120f));
        Image plate = UiKit.Image("Plate", hint.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 110f), Plate);
        plate.Roundness = 1f;
        UiKit.Image("Fist", hint.Transform, UiKit.A(0.5f, 0.5f), new Vector2(-310f, 0f), new Vector2(74f, 74f), BossBar, ImageShape.Diamond);
        UiKit.Text("Title", hint.Transform, UiKit.A(0.5f, 0.5f), new Vector2(30f, 2f), new Vector2(620f, 100f), "STRIKE THE BOSS!", 64f, PlayerBar);
        hint.SetActive(false);
        return hint;
    }

    /// <summary>The final attack: a title, the seconds left, a bar that runs empty and the multiplier the taps have earned.</summary>
    private static void Countdown(Transform c, PlayerController player)
    {
        GameObject timer = UiKit.Node("FinalAttackTimer", c, UiKit.A(0.5f, 0f), new Vector2(0f, 370f), new Vector2(900f, 300f));
        Image plate = UiKit.Image("Plate", timer.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 290f), Plate);
        plate.Roundness = 0.3f;
        UiKit.Text("Title", timer.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, 52f), new Vector2(860f, 90f), "FINAL BLOW! TAP TAP TAP!", 62f, UiKit.Accent);
        Image clock = UiKit.Image("Clock", timer.Transform, UiKit.A(0.5f, 0.5f), new Vector2(-310f, 16f), new Vector2(130f, 130f), BossBar, ImageShape.Circle);
        clock.OutlineColor = Color.White;
        clock.OutlineWidth = 7f;
        Label seconds = UiKit.Text("Seconds", clock.Transform, UiKit.A(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(130f, 130f), "3", 84f, Color.White);
        Label multiplier = UiKit.Text("Multiplier", timer.Transform, UiKit.A(0.5f, 0.5f), new Vector2(90f, 16f), new Vector2(520f, 130f), "x1", 110f,
            Color.White);
        Image back = UiKit.Image("Bar", timer.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -48f), new Vector2(760f, 48f), UiKit.Ink.WithAlpha(0.6f));
        back.Roundness = 1f;
        back.OutlineColor = Color.White.WithAlpha(0.85f);
        back.OutlineWidth = 5f;
        Image fill = UiKit.Image("Fill", back.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(744f, 34f), UiKit.Accent);
        fill.Roundness = 1f;
        FinalAttackCountdown countdown = timer.AddComponent<FinalAttackCountdown>();
        countdown.player = player;
        countdown.seconds = seconds;
        countdown.multiplier = multiplier;
        player.finalAttackTimer = timer;
        player.finalAttackTimerFill = fill;
        timer.SetActive(false);
    }
}

/// <summary>Slides a hint's finger from side to side, in real time so the slow motion of the swipe window does not stall it.</summary>
internal sealed class HintMotion : Behaviour
{
    public float sway;
    public float period = 1f;
    private UIRect? _rect;
    private Vector2 _home;
    private float _t;

    protected override void Start()
    {
        _rect = GetComponent<UIRect>();
        if (_rect is not null) _home = _rect.AnchoredPosition;
    }

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        if (_rect is null) return;
        _t += Time.UnscaledDeltaTime;
        _rect.AnchoredPosition = _home + new Vector2(MathF.Sin(_t / period * MathF.PI * 2f) * sway, 0f);
    }
}

/// <summary>Shows the seconds left of the final attack and the multiplier its taps have earned so far.</summary>
internal sealed class FinalAttackCountdown : Behaviour
{
    public PlayerController player = null!;
    public Label seconds = null!;
    public Label multiplier = null!;

    // Texts made once, so the counters change every frame without building strings.
    private static readonly string[] Multipliers = Enumerable.Range(0, PlayerController.MaxFinalMultiplier + 1)
        .Select(i => "x" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Digits = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void Update()
    {
        int taps = player.isFinalBossAttack ? player.tapCount : 0;
        multiplier.Text = Multipliers[PlayerController.FinalMultiplier(taps)];
        float left = player.finalAttackTimerFill.FillAmount * player.finalAttackDuration;
        seconds.Text = Digits[Math.Clamp((int)MathF.Ceiling(left - 1e-3f), 0, 9)];
    }
}
