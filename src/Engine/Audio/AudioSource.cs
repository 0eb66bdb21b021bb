/*
 * Tracks whether its clip should be sounding and forwards play, stop and volume requests to
 * AudioOutput.Device, with Update restarting a looping clip that has ended.
 */
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Audio;

/// <summary>Plays a clip on the process's audio device; a looping source starts its clip again whenever it ends.</summary>
public sealed class AudioSource : ScriptComponent
{
    /// <summary>
    /// Stays true after a clip ends by itself, which is how Update tells a finished loop from a
    /// stopped one.
    /// </summary>
    private bool _wantPlaying;
    private float _volume = 1f;

    [JsonIgnore]
    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (Clip is not null && _wantPlaying) AudioOutput.Device.SetVolume(Clip, _volume);
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    [JsonIgnore]
    public bool IsPlaying => Clip is not null && _wantPlaying && AudioOutput.Device.IsPlaying(Clip);

    public void Play()
    {
        if (Clip is null) return;
        // Set even when muted, so a looping source begins to sound from Update once Mute is
        // cleared.
        _wantPlaying = true;
        if (!Mute) AudioOutput.Device.Play(Clip, Volume);
    }

    public void Stop()
    {
        _wantPlaying = false;
        if (Clip is not null) AudioOutput.Device.Stop(Clip);
    }

    /// <summary>Plays <paramref name="clip"/> once without changing this source's own clip.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Mute) AudioOutput.Device.Play(clip, Volume * volumeScale);
    }

    protected override void Update()
    {
        if (Loop && _wantPlaying && Clip is not null && !Mute && !AudioOutput.Device.IsPlaying(Clip)) AudioOutput.Device.Play(Clip, Volume);
    }

    /// <summary>
    /// Also clears the wish to play, so a loop does not resume by itself when the component is
    /// enabled again.
    /// </summary>
    protected override void OnDisable() => Stop();
}
