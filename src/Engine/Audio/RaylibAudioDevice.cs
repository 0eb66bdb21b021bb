using Raylib_cs;

namespace Quenmoor.Engine.Audio;

/// <summary>Sounds through raylib's audio device; each clip is loaded once, on its first play.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with the same contents get separate sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioDevice()
    {
    }

    public string Name => "raylib";

    public static RaylibAudioDevice? TryOpen(bool verbose = false)
    {
        // raylib reports the device in its own lines; the caller logs the outcome once instead, unless asked for them.
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    public void Play(AudioClip clip, float volume)
    {
        Sound sound = SoundOf(clip);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Stop(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound)) Raylib.StopSound(sound);
    }

    public void SetVolume(AudioClip clip, float volume)
    {
        if (_sounds.TryGetValue(clip, out Sound sound)) Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(AudioClip clip) => _sounds.TryGetValue(clip, out Sound sound) && Raylib.IsSoundPlaying(sound);

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound)) return sound;
        Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.Wav);
        sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave is freed once it is made.
        Raylib.UnloadWave(wave);
        return _sounds[clip] = sound;
    }
}
