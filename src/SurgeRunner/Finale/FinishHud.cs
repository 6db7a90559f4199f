using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The finish charge's prompt and tap bar. Building it also fits the fighter for the finish attack
/// (<see cref="FinishAttackAssembly"/>), so the one call readies the whole finale on the fighter's side.
/// </summary>
public static class FinishHud
{
    /// <summary>Seconds of scaled time the charge counts taps (5 s of real time in the slow motion).</summary>
    public const float TapPhaseDuration = 1f;

    public static void Build(GameManager gm, PlayerController player, Transform hudCanvas)
    {
        GameObject panel = UiKit.FullScreen("TapPanel", hudCanvas);
        Label title = UiKit.Text("TapTitle", panel.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -610f), new Vector2(900f, 150f), "TAP FAST!", 120f,
            Color.White);
        title.OutlineWidth = 8f;
        Pulse beat = title.GameObject.AddComponent<Pulse>();
        beat.amount = 1.1f;
        beat.period = 0.3f;
        beat.unscaled = true; // the prompt beats in real time while the game crawls

        Image ring = UiKit.Image("TapRing", panel.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -420f), new Vector2(150f, 150f),
            Color.White.WithAlpha(0.35f), ImageShape.Circle);
        ring.OutlineColor = Color.White;
        ring.OutlineWidth = 8f;
        Pulse ringBeat = ring.GameObject.AddComponent<Pulse>();
        ringBeat.amount = 1.25f;
        ringBeat.period = 0.22f;
        ringBeat.unscaled = true;
        UiKit.Image("TapDot", ring.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), Color.White, ImageShape.Circle);

        Image bar = UiKit.Image("TapBar", panel.Transform, UiKit.A(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 84f), UiKit.Ink.WithAlpha(0.7f));
        bar.Roundness = 1f;
        bar.OutlineColor = Color.White;
        bar.OutlineWidth = 6f;
        Image fill = UiKit.Image("TapBarFill", bar.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(736f, 60f), UiKit.Accent);
        fill.Roundness = 1f;
        fill.FillAmount = 0f;
        Label power = UiKit.Text("TapBarCaption", bar.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 70f), "POWER", 50f, Color.White);
        power.OutlineWidth = 5f;
        panel.SetActive(false);

        player.tapPanel = panel;
        player.tapBar = bar.Transform;
        player.tapBarFill = fill;
        player.tapPhaseDuration = TapPhaseDuration;
        FinishAttackAssembly.Equip(player);
    }
}
