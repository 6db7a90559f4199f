using Engine;

namespace SurgeRunner;

/// <summary>How strongly the screen may shake and flash, for players sensitive to motion or flashing light.</summary>
public enum ScreenEffectsLevel
{
    Full,
    Reduced,
    Off,
}

/// <summary>The player's comfort settings as the game applies them: the two volumes and the screen effects.</summary>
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

    /// <summary>Hands the stored volumes to the audio system.</summary>
    public static void ApplyVolumes(SettingsStore? store)
    {
        if (store is null) return;
        Audio.SoundVolume = SaveData.ReadInt(store, SaveData.SoundVolume) / (float)SaveData.VolumeSteps;
        Audio.MusicVolume = SaveData.ReadInt(store, SaveData.MusicVolume) / (float)SaveData.VolumeSteps;
    }
}
