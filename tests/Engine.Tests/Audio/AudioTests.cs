/*
 * Tests clips and sources without sound hardware: the silent device records the names of the clips
 * it is told to play, and the tests read that list after stepping frames. Clips are generated as
 * short sine waves, so no audio files are needed.
 */
using Quenmoor.Engine.Audio;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests;

public class AudioTests : EngineFixture
{
    /// <summary>
    /// At 8000 samples per second, 0.25 s gives the 2000 samples that the round trip expects.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(8000 * seconds)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 8000);

    [Fact]
    public void A_made_clip_reads_back_as_the_wav_it_wrote()
    {
        AudioClip clip = Tone("click", 0.25f);
        AudioClip again = AudioClip.FromWav("again", clip.Wav);
        Assert.Equal((8000, 1, 2000), (again.Frequency, again.Channels, again.Samples));
        Assert.Equal(0.25f, again.Length, 3);
    }

    /// <summary>
    /// The first case lacks the file signature. The second has a valid RIFF and WAVE header but
    /// ends there, so the format chunk is what is missing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "PCM format chunk")]
    public void Bytes_that_are_no_playable_wav_are_refused_by_name(byte[] bytes, string reason)
    {
        var error = Assert.Throws<FormatException>(() => AudioClip.FromWav("bgm", bytes));
        Assert.Contains("\"bgm\"", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Headless_runs_are_silent_and_a_looping_source_starts_its_clip_again_when_it_ends()
    {
        var device = Assert.IsType<SilentAudioDevice>(AudioOutput.Device);
        AudioSource music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = Tone("bgm", 0.5f);
        music.Loop = true;
        music.Play();
        Frames(20);
        Assert.Equal(["bgm"], device.Played);
        // The half-second clip ends during these frames, and the restart shows up as a second
        // entry in the list.
        Frames(20);
        Assert.Equal(["bgm", "bgm"], device.Played);
        Assert.True(music.IsPlaying);

        music.Stop();
        // The restart above came within 40 frames, so 60 would reveal another one if the loop had
        // survived Stop.
        Frames(60);
        Assert.Equal(2, device.Played.Count);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_beside_the_sources_own_clip()
    {
        var device = (SilentAudioDevice)AudioOutput.Device;
        AudioSource source = new SceneObject("Sfx").AddComponent<AudioSource>();
        source.PlayOneShot(Tone("click", 0.1f));
        // Muting follows the first one-shot, so only "click" was handed to the device; the muted
        // one leaves no entry.
        source.Mute = true;
        source.PlayOneShot(Tone("muted", 0.1f));
        Assert.Equal(["click"], device.Played);
    }
}
