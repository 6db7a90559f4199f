using Engine;

namespace SurgeRunner;

/// <summary>The game's sound calls, one line each: <c>Sfx.Play(GameSounds.OrbGain)</c>.</summary>
public static class Sfx
{
    /// <summary>The music sits under the effects.</summary>
    public const float MusicVolume = 0.55f;

    public static void Play(string name, float volume = 1f, float pitch = 1f) => Audio.Play(name, volume, pitch);

    /// <summary>
    /// A sound a semitone higher for each step of a streak (orbs in a row, plates along the strip),
    /// up to an octave, so a run of the same contact climbs instead of repeating.
    /// </summary>
    public static void PlayRising(string name, int step, float volume = 1f) =>
        Audio.Play(name, volume, MathF.Pow(2f, Math.Clamp(step, 0, 12) / 12f));

    /// <summary>Starts the music loop; asking while it plays changes nothing.</summary>
    public static void StartMusic() => Audio.PlayMusic(GameSounds.Music, loop: true, MusicVolume);

    public static void StopMusic() => Audio.StopMusic();
}
