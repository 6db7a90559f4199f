/*
 * Runs WarmUp.Run once against a counting audio device and checks that the process-wide audio,
 * haptics and screen state, and the temporary folder, are as if it had not run.
 */
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

public sealed class WarmUpTests
{
    /// <summary>
    /// Counts the sounds and music starts that reach the device; the other calls are ignored.
    /// </summary>
    private sealed class Device : IAudioBackend
    {
        public int Plays, Musics;
        public void Load(SoundId id, short[] samples, int sampleRate) { }
        public void Play(SoundId id, float volume, float pitch) => Plays++;
        public void PlayMusic(SoundId id, bool loop, float volume) => Musics++;
        public void StopMusic() { }
        public void SetMusicHeld(bool held) { }
        public void Dispose() { }
    }

    [Fact]
    public void TheHiddenPlayLeavesNothingOfItsOwnBehind()
    {
        var device = new Device();
        var warnings = new List<string>();
        (int w, int h) = (Screen.Width, Screen.Height);
        // Audio is static, so a mute left by an earlier test would fail the check below that it is
        // off.
        Audio.Muted = false;
        Audio.StopMusic(); // an earlier test's music would start on the device as it is attached
        Audio.Backend = device;
        Haptics.Reset();
        try
        {
            WarmUp.Run(warnings.Add);

            Assert.Empty(warnings);
            Assert.Equal(0, device.Plays + device.Musics); // the player hears none of it
            Assert.Same(device, Audio.Backend);
            Assert.False(Audio.Muted);
            Assert.Null(Audio.Music);
            Assert.Empty(Haptics.Counts);
            Assert.Equal((w, h), (Screen.Width, Screen.Height));
            // The folder name carries the process id, so another process's warm-up cannot fail
            // this.
            Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), $"surge-runner-warm-up-{Environment.ProcessId}")));
        }
        finally
        {
            // Detached even after a failed assertion, or later tests would go on playing into this
            // device.
            Audio.Backend = null;
        }
    }
}
