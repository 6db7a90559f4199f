using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The settings panel, opened from the start screen and from the pause screen: the sound-effect and
/// music volumes, how much the screen may shake and flash, the gamepad's rumble and full screen.
/// Each change is stored and applied at once.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private static readonly string[] EffectNames = ["FULL", "REDUCED", "OFF"];

    // Not the focus outline's amber, so the outline stands out on every control here.
    internal static readonly Color StepColour = Color.Hex("#4C6FFF");

    public GameObject panel = null!;
    public Label soundValue = null!;
    public Label musicValue = null!;
    public Label effectsValue = null!;
    public Label rumbleValue = null!;
    public Label fullScreenValue = null!;
    public Button back = null!;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>The panel was closed with BACK (or <see cref="Close"/>).</summary>
    public event Action? Closed;

    /// <summary>Builds the closed panel on its own canvas over the HUD, and the control on <paramref name="startPanel"/> that opens it.</summary>
    public static (SettingsPanel panel, Button open) Build(Transform startPanel)
    {
        (Button open, _) = UiKit.Button("SettingsButton", startPanel, UiKit.A(0.5f, 1f), new Vector2(0f, -170f), new Vector2(440f, 120f),
            "SETTINGS", UiKit.Ink.WithAlpha(0.8f), 60f);
        SettingsPanel s = Build();
        open.Clicked += s.Open;
        return (s, open);
    }

    /// <summary>Builds the closed panel on its own canvas, over every canvas of the world but the focus ring's.</summary>
    public static SettingsPanel Build()
    {
        GameObject canvas = UiKit.Canvas("SettingsCanvas", 40);
        SettingsPanel s = canvas.AddComponent<SettingsPanel>();
        (GameObject root, Transform t) = UiKit.DimmedCard("SettingsPanel", canvas.Transform, new Vector2(960f, 1520f));
        UiKit.Text("Title", t, UiKit.A(0.5f, 0f), new Vector2(0f, 100f), new Vector2(900f, 120f), "SETTINGS", 96f, Color.White);

        s.panel = root;
        s.soundValue = s.Stepper(t, "Sound", "SOUND EFFECTS", 290f, SaveData.SoundVolume);
        s.musicValue = s.Stepper(t, "Music", "MUSIC", 500f, SaveData.MusicVolume);
        UiKit.Text("EffectsLabel", t, UiKit.A(0.5f, 0f), new Vector2(0f, 650f), new Vector2(900f, 70f), "SCREEN SHAKE AND FLASHES", 48f, Color.White);
        (Button effects, Label effectsCaption) = UiKit.Button("Effects", t, UiKit.A(0.5f, 0f), new Vector2(0f, 750f), new Vector2(420f, 110f), "",
            StepColour, 56f);
        effects.Clicked += s.CycleEffects;
        s.effectsValue = effectsCaption;
        UiKit.Text("RumbleLabel", t, UiKit.A(0.5f, 0f), new Vector2(0f, 880f), new Vector2(900f, 70f), "GAMEPAD RUMBLE", 48f, Color.White);
        (Button rumble, Label rumbleCaption) = UiKit.Button("Rumble", t, UiKit.A(0.5f, 0f), new Vector2(0f, 980f), new Vector2(420f, 110f), "",
            StepColour, 56f);
        rumble.Clicked += s.ToggleRumble;
        s.rumbleValue = rumbleCaption;
        UiKit.Text("FullScreenLabel", t, UiKit.A(0.5f, 0f), new Vector2(0f, 1110f), new Vector2(900f, 70f), "FULL SCREEN", 48f, Color.White);
        (Button full, Label fullCaption) = UiKit.Button("FullScreen", t, UiKit.A(0.5f, 0f), new Vector2(0f, 1210f), new Vector2(420f, 110f), "",
            StepColour, 56f);
        full.Clicked += s.ToggleFullScreen;
        s.fullScreenValue = fullCaption;
        (s.back, _) = UiKit.Button("Back", t, UiKit.A(0.5f, 1f), new Vector2(0f, -110f), new Vector2(440f, 130f), "BACK", UiKit.Positive, 72f);
        s.back.FocusFirst = true;
        s.back.Clicked += s.Close;
        root.SetActive(false);
        s.Refresh();
        return s;
    }

    private Label Stepper(Transform card, string name, string title, float y, string key)
    {
        UiKit.Text(name + "Label", card, UiKit.A(0.5f, 0f), new Vector2(0f, y - 60f), new Vector2(900f, 70f), title, 48f, Color.White);
        (Button less, _) = UiKit.Button(name + "Less", card, UiKit.A(0.5f, 0f), new Vector2(-280f, y + 40f), new Vector2(150f, 110f), "-", StepColour, 80f);
        (Button more, _) = UiKit.Button(name + "More", card, UiKit.A(0.5f, 0f), new Vector2(280f, y + 40f), new Vector2(150f, 110f), "+", StepColour, 80f);
        Label value = UiKit.Text(name + "Value", card, UiKit.A(0.5f, 0f), new Vector2(0f, y + 40f), new Vector2(360f, 100f), "", 64f, Color.White);
        less.Clicked += () => Step(key, -1);
        more.Clicked += () => Step(key, 1);
        return value;
    }

    public void Open()
    {
        panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (!panel.ActiveSelf) return;
        panel.SetActive(false);
        Closed?.Invoke();
    }

    // The other panel (the start screen's or the pause screen's) or F11 may change the store while this one is open.
    protected override void Update()
    {
        if (IsOpen) Refresh();
    }

    private void Step(string key, int by)
    {
        SettingsStore? store = World.Settings;
        if (store is null) return;
        SaveData.WriteInt(store, key, SaveData.ReadInt(store, key) + by);
        Comfort.Apply(store);
        Refresh();
    }

    private void CycleEffects()
    {
        SettingsStore? store = World.Settings;
        if (store is null) return;
        SaveData.WriteInt(store, SaveData.ScreenEffects, ((int)Comfort.Effects(store) + 1) % EffectNames.Length);
        Refresh();
    }

    private void ToggleRumble()
    {
        SettingsStore? store = World.Settings;
        if (store is null) return;
        SaveData.WriteInt(store, SaveData.GamepadRumble, 1 - SaveData.ReadInt(store, SaveData.GamepadRumble));
        Comfort.Apply(store);
        Refresh();
    }

    private void ToggleFullScreen()
    {
        Comfort.SetFullScreen(World.Settings, !Screen.FullScreen);
        Refresh();
    }

    private void Refresh()
    {
        SettingsStore? store = World.Settings;
        int sound = store is null ? SaveData.VolumeSteps : SaveData.ReadInt(store, SaveData.SoundVolume);
        int music = store is null ? SaveData.VolumeSteps : SaveData.ReadInt(store, SaveData.MusicVolume);
        soundValue.Text = Percent(sound);
        musicValue.Text = Percent(music);
        effectsValue.Text = EffectNames[(int)Comfort.Effects(store)];
        fullScreenValue.Text = Screen.FullScreen ? "ON" : "OFF";
        rumbleValue.Text = store is null || SaveData.ReadInt(store, SaveData.GamepadRumble) != 0 ? "ON" : "OFF";
    }

    // Eleven fixed texts: no string is made per change.
    private static readonly string[] Percents = Enumerable.Range(0, SaveData.VolumeSteps + 1).Select(i => $"{i * 100 / SaveData.VolumeSteps}%").ToArray();

    private static string Percent(int steps) => Percents[Math.Clamp(steps, 0, SaveData.VolumeSteps)];
}
