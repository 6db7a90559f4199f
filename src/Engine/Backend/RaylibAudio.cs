using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Plays the game's sounds on raylib's audio device. Each effect gets a few voices (aliases of
/// one sample buffer) so quick repeats overlap instead of cutting each other off. The music is a
/// raw stream filled from the audio thread straight out of the loop's samples, so it never needs
/// feeding from the frame loop and stays seamless through a long frame or a pause.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    public const string NoDeviceLine = "audio: no audio device; the game runs silent";
    private const int VoicesPerSound = 4;

    /// <summary>Longer sounds are music: they are kept for the stream only, not copied into voices as well.</summary>
    public const float LongestEffectSeconds = 8f;

    private static bool s_open;

    /// <summary>What the audio thread reads; replaced whole, never edited, so a swap cannot tear.</summary>
    private sealed class Track(short[] samples, bool loop)
    {
        public readonly short[] Samples = samples;
        public readonly bool Loop = loop;
        public int Position; // touched by the audio thread only
    }

    private static Track? s_track;
    private static long s_framesServed;

    private sealed class Voices(Sound[] voices)
    {
        public readonly Sound[] All = voices;
        public int Next;
    }

    private readonly List<Voices?> _sounds = new();
    private readonly List<(short[] samples, int rate)?> _music = new();
    private AudioStream _stream;
    private int _streamRate;
    private bool _held;
    private bool _disposed;

    private RaylibAudio() { }

    /// <summary>
    /// Opens the default audio device. Null, after one line in <paramref name="log"/>, when there is
    /// none (as under Xvfb in CI); the game then runs silent. Never throws.
    /// </summary>
    public static RaylibAudio? TryCreate(GameLog log)
    {
        if (s_open)
        {
            log.Warn("audio: the audio device is already open");
            return null;
        }
        bool ready;
        try
        {
            // The failure is ours to report, in one line: hush raylib's and ALSA's own complaints meanwhile.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info($"{NoDeviceLine} ({e.Message})");
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the level the window uses
        }
        if (!ready)
        {
            log.Info(NoDeviceLine);
            return null;
        }
        s_open = true;
        return new RaylibAudio();
    }

    /// <summary>Frames the music stream has handed to the device so far (for checks by hand).</summary>
    public static long MusicFramesServed => Interlocked.Read(ref s_framesServed);

    public void Load(SoundId id, short[] samples, int sampleRate)
    {
        if (_disposed || !id.IsValid || samples.Length == 0) return;
        while (_sounds.Count <= id.Value)
        {
            _sounds.Add(null);
            _music.Add(null);
        }
        Unload(_sounds[id.Value]);
        _sounds[id.Value] = null;
        _music[id.Value] = (samples, sampleRate);
        if (samples.Length > LongestEffectSeconds * sampleRate) return;

        Sound source;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames: the sound is mono
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            source = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (!Raylib.IsSoundValid(source)) return; // heard as silence; the game goes on
        var voices = new Sound[VoicesPerSound];
        voices[0] = source;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(source);
        _sounds[id.Value] = new Voices(voices);
    }

    public void Play(SoundId id, float volume, float pitch)
    {
        if (_disposed || id.Value >= _sounds.Count || _sounds[id.Value] is not { } v) return;
        // A free voice if there is one; otherwise the one started longest ago starts over.
        int pick = v.Next;
        for (int k = 0; k < v.All.Length; k++)
        {
            int i = (v.Next + k) % v.All.Length;
            if (!Raylib.IsSoundPlaying(v.All[i]))
            {
                pick = i;
                break;
            }
        }
        Sound s = v.All[pick];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        v.Next = (pick + 1) % v.All.Length;
    }

    public void PlayMusic(SoundId id, bool loop, float volume)
    {
        if (_disposed || id.Value >= _music.Count || _music[id.Value] is not { } m) return;
        if (!EnsureStream(m.rate)) return;
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref s_track, new Track(m.samples, loop));
        Raylib.SetAudioStreamVolume(_stream, volume);
        Raylib.PlayAudioStream(_stream);
        if (_held) Raylib.PauseAudioStream(_stream);
    }

    public void SetMusicVolume(float volume)
    {
        if (_disposed || _streamRate == 0) return;
        Raylib.SetAudioStreamVolume(_stream, volume);
    }

    public void StopMusic()
    {
        if (_disposed || _streamRate == 0) return;
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref s_track, null);
    }

    public void SetMusicHeld(bool held)
    {
        _held = held;
        if (_disposed || _streamRate == 0) return;
        if (held) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    private bool EnsureStream(int rate)
    {
        if (_streamRate == rate) return true;
        if (_streamRate != 0)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamRate = 0;
        }
        AudioStream stream = Raylib.LoadAudioStream((uint)rate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return false;
        Raylib.SetAudioStreamCallback(stream, &FillMusic);
        _stream = stream;
        _streamRate = rate;
        return true;
    }

    // Runs on the audio thread: no allocation, no locks, nothing that can throw.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillMusic(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        Track? track = Volatile.Read(ref s_track);
        if (track is null || track.Samples.Length == 0)
        {
            output.Clear();
            return;
        }
        short[] samples = track.Samples;
        int position = Math.Clamp(track.Position, 0, samples.Length);
        int written = 0;
        while (written < output.Length)
        {
            if (position >= samples.Length)
            {
                if (!track.Loop)
                {
                    output[written..].Clear();
                    break;
                }
                position = 0;
            }
            int n = Math.Min(samples.Length - position, output.Length - written);
            samples.AsSpan(position, n).CopyTo(output[written..]);
            position += n;
            written += n;
        }
        track.Position = position;
        Interlocked.Add(ref s_framesServed, frames);
    }

    private static void Unload(Voices? voices)
    {
        if (voices is null) return;
        for (int i = voices.All.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices.All[i]);
        Raylib.UnloadSound(voices.All[0]);
    }

    /// <summary>Stops everything and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(Audio.Backend, this)) Audio.Backend = null;
        if (_streamRate != 0)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamRate = 0;
        }
        Volatile.Write(ref s_track, null);
        for (int i = 0; i < _sounds.Count; i++) Unload(_sounds[i]);
        _sounds.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
        s_open = false;
    }

    /// <summary>
    /// ALSA prints a dozen lines to stderr when there is no sound card, before raylib can say so.
    /// Its error hook is silenced while the device opens and handed back afterwards.
    /// </summary>
    private readonly struct AlsaQuiet : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> _set;

        private AlsaQuiet(IntPtr set) =>
            _set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set;

        public static AlsaQuiet Begin()
        {
            // The library stays loaded: the audio device loads the same one and keeps using it.
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set))
                return default;
            var quiet = new AlsaQuiet(set);
            quiet._set(&Ignore);
            return quiet;
        }

        public void Dispose()
        {
            if (_set != null) _set(null); // ALSA's default handler again
        }

        // ALSA's hook is variadic; the extra arguments are simply not read.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
    }
}
