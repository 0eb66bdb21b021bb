using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Engine.Audio;

/// <summary>Where sounds go. One per process; silent unless the window's audio could be opened.</summary>
public interface IAudioDevice
{
    string Name { get; }

    void Play(AudioClip clip, float volume);

    void Stop(AudioClip clip);

    bool IsPlaying(AudioClip clip);

    /// <summary>Changes the loudness of a clip that is sounding.</summary>
    void SetVolume(AudioClip clip, float volume);
}

/// <summary>Plays nothing but remembers what it was asked to play and for how long it would sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, double> _endTimes = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _played = new();

    public string Name => "silent";

    /// <summary>Clip names in the order they were played.</summary>
    public IReadOnlyList<string> Played => _played;

    public void Play(AudioClip clip, float volume)
    {
        _played.Add(clip.Name);
        _endTimes[clip] = EngineTime.UnscaledTime + clip.Length;
    }

    public void Stop(AudioClip clip) => _endTimes.Remove(clip);

    public bool IsPlaying(AudioClip clip) => _endTimes.TryGetValue(clip, out double end) && EngineTime.UnscaledTime < end;

    public void SetVolume(AudioClip clip, float volume)
    {
    }
}

public static class AudioOutput
{
    /// <summary>The device the running game plays through, owned by the host: silent until the window's audio opens.</summary>
    public static IAudioDevice Device
    {
        get => GameHost.Current.Audio;
        set => GameHost.Current.Audio = value;
    }

    /// <summary>
    /// Opens the window library's audio and logs the outcome in one line; stays silent (and says so) when the machine
    /// has no sound output. The sound library's own device messages reach the terminal only when
    /// <paramref name="verbose"/>.
    /// </summary>
    public static void OpenWindowAudio(bool verbose = false)
    {
        if (!verbose) SoundLibraryMessages.HoldBack();
        RaylibAudioDevice? device = RaylibAudioDevice.TryOpen(verbose);
        int hidden = SoundLibraryMessages.Hidden;
        string held = hidden > 0 ? $" ({hidden} messages of the sound library held back; --verbose-audio shows them)" : string.Empty;
        if (device is null)
        {
            Log.Warning("audio: no sound device could be opened; playing silently" + held);
            return;
        }
        Device = device;
        Log.Info("audio: playing through the default sound device" + held);
    }
}
