using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The pause screen: RESUME, SETTINGS (the settings panel the start screen opens) and QUIT over the
/// frozen game. It lives in a small world of its own, which the window runs while the game's world
/// stands still; the window reads what the player asked for once each frame has run.
/// </summary>
public sealed class PauseScreen : Behaviour
{
    public const string Title = "PAUSED";
    public const string Hint = "ESC OR START TO RESUME";

    private static readonly Color QuitColour = Color.Hex("#FF5A5F");

    public GameObject screen = null!;
    public Button resume = null!;
    public Button settingsButton = null!;
    public Button quit = null!;
    public SettingsPanel settings = null!;

    private bool _open;

    /// <summary>The pause screen is up, showing its own controls or the settings panel in their place.</summary>
    public bool IsOpen => _open;

    /// <summary>RESUME, Esc or Start since the screen opened.</summary>
    public bool ResumeAsked { get; private set; }

    /// <summary>QUIT since the screen opened.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>Builds the closed screen, its settings panel and its focus ring in the current world.</summary>
    public static PauseScreen Build()
    {
        FocusRing.Build();
        GameObject canvas = UiKit.Canvas("PauseCanvas", 30);
        PauseScreen p = canvas.AddComponent<PauseScreen>();
        (GameObject root, Transform t) = UiKit.DimmedCard("PauseScreen", canvas.Transform, new Vector2(820f, 1080f));
        Vector2 top = UiKit.A(0.5f, 0f), size = new(600f, 150f);
        UiKit.Text("Title", t, top, new Vector2(0f, 140f), new Vector2(760f, 150f), Title, 120f, Color.White);
        (p.resume, _) = UiKit.Button("Resume", t, top, new Vector2(0f, 370f), size, "RESUME", UiKit.Positive, 72f);
        (p.settingsButton, _) = UiKit.Button("Settings", t, top, new Vector2(0f, 570f), size, "SETTINGS", SettingsPanel.StepColour, 72f);
        (p.quit, _) = UiKit.Button("Quit", t, top, new Vector2(0f, 770f), size, "QUIT", QuitColour, 72f);
        UiKit.Text("Hint", t, top, new Vector2(0f, 960f), new Vector2(760f, 70f), Hint, 44f, Color.White.WithAlpha(0.8f));

        p.screen = root;
        p.settings = SettingsPanel.Build();
        p.resume.Clicked += () => p.ResumeAsked = true;
        p.quit.Clicked += () => p.QuitAsked = true;
        // The panel takes the screen's place, so nothing of it shows or is pressed under the panel.
        p.settingsButton.Clicked += () =>
        {
            root.SetActive(false);
            p.settings.Open();
        };
        p.settings.Closed += () =>
        {
            if (!p._open) return;
            root.SetActive(true);
            // Back from the panel, the keys are where the player left: on SETTINGS.
            p.FocusFirstOn(p.settingsButton);
        };
        root.SetActive(false);
        return p;
    }

    public void Open()
    {
        ResumeAsked = QuitAsked = false;
        _open = true;
        FocusFirstOn(resume);
        screen.SetActive(true);
    }

    public void Close()
    {
        _open = false;
        settings.Close();
        screen.SetActive(false);
    }

    private void FocusFirstOn(Button b)
    {
        resume.FocusFirst = b == resume;
        settingsButton.FocusFirst = b == settingsButton;
    }

    protected override void Update()
    {
        if (!IsOpen || (!Input.GetKeyDown(Key.Escape) && !Input.GetButtonDown(GamepadButton.Start))) return;
        // Esc steps back one screen: out of the panel first, then out of the pause.
        if (settings.IsOpen) settings.Close();
        else ResumeAsked = true;
    }
}
