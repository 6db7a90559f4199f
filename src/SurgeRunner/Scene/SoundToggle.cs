using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The round sound button in the top-left corner of the start screen: a speaker with sound
/// waves when on, with a cross when off. The choice is stored at once, so it holds for the
/// next launch.
/// </summary>
public static class SoundToggle
{
    public const string SettingKey = "SoundOn";
    private const float Size = 130f;

    private static readonly Color Off = Color.Hex("#FF5A5F");
    private static readonly Color Dim = Color.Hex("#A9B0C6");

    /// <summary>Whether sound is on in <paramref name="store"/> (on when nothing is stored).</summary>
    public static bool IsOn(SettingsStore? store) => (store?.GetInt(SettingKey, 1) ?? 1) != 0;

    /// <summary>Builds the button on <paramref name="startPanel"/> and mutes or unmutes the game as stored.</summary>
    public static Button Build(Transform startPanel)
    {
        Image disc = UiKit.Image("SoundToggle", startPanel, UiKit.A(0f, 0f), new Vector2(105f, 140f), new Vector2(Size, Size),
            UiKit.Ink.WithAlpha(0.55f), ImageShape.Circle);
        disc.OutlineColor = Color.White.WithAlpha(0.85f);
        disc.OutlineWidth = 6f;
        disc.RaycastTarget = true;
        Button button = disc.GameObject.AddComponent<Button>();
        Transform t = disc.Transform;
        Vector2 mid = UiKit.A(0.5f, 0.5f);

        // The speaker: a box, and half a diamond for the cone that opens to the right.
        Image box = UiKit.Image("Box", t, mid, new Vector2(-27f, 0f), new Vector2(20f, 30f), Color.White);
        box.Roundness = 0.25f;
        Image cone = UiKit.Image("Cone", t, mid, new Vector2(2f, 0f), new Vector2(60f, 62f), Color.White, ImageShape.Diamond);
        cone.FillAmount = 0.5f;
        Image near = UiKit.Image("WaveNear", t, mid, new Vector2(19f, 0f), new Vector2(9f, 26f), Color.White);
        Image far = UiKit.Image("WaveFar", t, mid, new Vector2(35f, 0f), new Vector2(9f, 46f), Color.White);
        near.Roundness = far.Roundness = 1f;
        Label cross = UiKit.Text("Cross", t, mid, new Vector2(28f, 2f), new Vector2(50f, 60f), "X", 46f, Off);
        cross.OutlineColor = null;
        Label caption = UiKit.Text("State", t, mid, new Vector2(0f, Size * 0.5f + 34f), new Vector2(180f, 56f), "", 40f, Color.White);

        void Show(bool on)
        {
            Audio.Muted = !on;
            near.GameObject.SetActive(on);
            far.GameObject.SetActive(on);
            cross.GameObject.SetActive(!on);
            // Opaque grey when off: the box and the cone overlap, and halves of alpha would show the seam.
            box.Color = cone.Color = on ? Color.White : Dim;
            caption.Text = on ? "ON" : "OFF";
            caption.Color = on ? Color.White : Color.White.WithAlpha(0.7f);
        }

        bool current = IsOn(World.Current?.Settings);
        Show(current);
        button.Clicked += () =>
        {
            // The store is read again at each press: it is the one truth, whoever wrote it last.
            SettingsStore? store = World.Current?.Settings;
            bool on = !(store is null ? current : IsOn(store));
            store?.SetInt(SettingKey, on ? 1 : 0);
            current = on;
            Show(on);
            if (on) Sfx.Play(GameSounds.Tap);
        };
        return button;
    }
}
