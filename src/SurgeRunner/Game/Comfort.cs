using Engine;

namespace SurgeRunner;

/// <summary>How strongly the screen may shake and flash, for players sensitive to motion or flashing light.</summary>
public enum ScreenEffectsLevel
{
    Full,
    Reduced,
    Off,
}

/// <summary>The player's comfort settings as the game applies them: the two volumes, the screen effects and the gamepad's rumble.</summary>
public static class Comfort
{
    public static ScreenEffectsLevel Effects(SettingsStore? store) =>
        store is null ? ScreenEffectsLevel.Full : (ScreenEffectsLevel)SaveData.ReadInt(store, SaveData.ScreenEffects);

    /// <summary>What every shake's strength and flash's brightness is multiplied by: 1, a half, or 0 (none at all).</summary>
    public static float EffectScale => Effects(World.Current?.Settings) switch
    {
        ScreenEffectsLevel.Reduced => 0.5f,
        ScreenEffectsLevel.Off => 0f,
        _ => 1f,
    };

    /// <summary>Hands the stored volumes to the audio system and the rumble switch to the haptics.</summary>
    public static void Apply(SettingsStore? store)
    {
        if (store is null) return;
        Haptics.RumbleEnabled = SaveData.ReadInt(store, SaveData.GamepadRumble) != 0;
        Audio.SoundVolume = SaveData.ReadInt(store, SaveData.SoundVolume) / (float)SaveData.VolumeSteps;
        Audio.MusicVolume = SaveData.ReadInt(store, SaveData.MusicVolume) / (float)SaveData.VolumeSteps;
    }

    /// <summary>Full screen as stored, or as <paramref name="forced"/> asks for this run only.</summary>
    public static bool StartFullScreen(SettingsStore? store, bool forced) =>
        forced || (store is not null && SaveData.ReadInt(store, SaveData.FullScreen) == 1);

    /// <summary>Stores the choice and asks the window for it.</summary>
    public static void SetFullScreen(SettingsStore? store, bool on)
    {
        if (store is not null) SaveData.WriteInt(store, SaveData.FullScreen, on ? 1 : 0);
        Screen.FullScreen = on;
    }
}
