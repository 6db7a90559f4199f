using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// A small strip at the top of the screen while the progress cannot be written (a full disk, a
/// data folder removed or made read-only): the player learns that quitting now would lose it.
/// It also asks the store to try again every few seconds, so the notice goes once the disk is back
/// even if nothing else changes. It takes no input.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Text = "Progress not saved \u2014 trying again";
    public const float RetrySeconds = 2f;

    private GameObject _strip = null!;
    private float _untilRetry;

    /// <summary>Adds the notice, hidden, on a canvas of its own above the HUD.</summary>
    public static SaveNotice Build()
    {
        GameObject canvas = UiKit.Canvas("SaveNotice", 50);
        Image strip = UiKit.Image("Strip", canvas.Transform, UiKit.A(0.5f, 0f), new Vector2(0f, 400f), new Vector2(720f, 64f),
            UiKit.Ink.WithAlpha(0.85f));
        strip.Roundness = 1f;
        strip.OutlineColor = UiKit.Accent;
        strip.OutlineWidth = 4f;
        Label label = UiKit.Text("Text", strip.Transform, UiKit.A(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, 64f), Text, 34f, UiKit.Accent);
        label.OutlineColor = null;
        strip.GameObject.SetActive(false);
        SaveNotice notice = canvas.AddComponent<SaveNotice>();
        notice._strip = strip.GameObject;
        return notice;
    }

    /// <summary>The notice is on screen.</summary>
    public bool Showing => _strip.ActiveSelf;

    protected override void Update()
    {
        SettingsStore? store = World.Settings;
        bool failing = store is { SaveFailing: true };
        if (failing != _strip.ActiveSelf)
        {
            _strip.SetActive(failing);
            _untilRetry = RetrySeconds;
        }
        if (!failing) return;
        // Real time: a slowed finish must not slow the retries.
        _untilRetry -= World.Clock.UnscaledDeltaTime;
        if (_untilRetry > 0f) return;
        _untilRetry = RetrySeconds;
        store!.RetrySave();
    }
}
