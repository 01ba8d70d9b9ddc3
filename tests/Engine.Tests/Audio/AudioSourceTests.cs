/*
 * Checks the gain a source gets from its mixer groups and the course of playback when a host steps
 * time by hand. The first test computes levels from the mixer JSON and plays nothing. The second
 * reads the capture's log of calls rather than its samples, and moves time only through the host's
 * Step. Wav supplies the short clip it plays.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Audio;

/// <summary>Sources routed through mixer groups, timed without a device, and the mixer asset format.</summary>
public sealed class AudioSourceTests : EngineTestBase
{
    readonly HeadlessHost _host = new();

    /// <summary>A mono tone of the given length at 8000 Hz, the lowest rate that is played.</summary>
    internal static byte[] Wav(float seconds)
    {
        var samples = new short[(int)(seconds * 8000)];
        // A square wave with a period of 160 samples, which is 50 Hz at this rate.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i % 160 < 80 ? 8000 : -8000);
        return AudioClip.FromPcm16("tone", samples, 1, 8000).GetBytes();
    }

    /// <summary>
    /// Master and Music take their levels from parameters, while Quiet has a fixed -6 dB of its own
    /// that SetFloat does not reach.
    /// </summary>
    const string MixerJson = """
        {"groups": [{"name": "Master", "volume": "MasterVolume"}, {"name": "Music", "parent": "Master", "volume": "MusicVolume"},
                    {"name": "Quiet", "parent": "Music", "db": -6}],
         "parameters": {"MasterVolume": 0, "MusicVolume": -20}}
        """;

    [Fact]
    public void A_voice_plays_at_its_volume_times_the_decibels_of_its_group_chain()
    {
        var mixer = AudioMixer.FromJson("m", Encoding.UTF8.GetBytes(MixerJson));
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.volume = 0.5f;
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("Quiet")[0];
        Assert.Equal("Master/Music/Quiet", source.outputAudioMixerGroup.path);
        // The chain's decibels are added before conversion: 0 - 20 - 6 = -26 dB, a factor of about
        // 0.050, so the gain is about 0.025. Raising Master to 20 dB leaves -6 dB in all and a
        // gain of about 0.25.
        Assert.Equal(0.5f * MathF.Pow(10, -26f / 20), source.Gain(), 5);
        Assert.True(mixer.SetFloat("MasterVolume", 20f));
        Assert.Equal(0.5f * MathF.Pow(10, -6f / 20), source.Gain(), 5);
        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        Assert.Empty(mixer.FindMatchingGroups("Missing"));
        source.volume = float.NaN;
        // NaN is not taken over; the volume set earlier stays.
        Assert.Equal(0.5f, source.volume);
    }

    [Fact]
    public void Without_a_device_a_clip_plays_for_its_length_and_a_looping_one_goes_on()
    {
        using var capture = AudioDevice.StartCapture();
        var clip = new AudioClip("beep", Wav(0.1f));
        Assert.Equal(0.1f, clip.length, 3);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        Assert.True(source.isPlaying);
        // Ten steps make 0.2 s, twice the clip's length. The looping run below lasts 0.4 s, four
        // lengths, and must still be playing.
        for (int i = 0; i < 10; i++) _host.Step(0.02f, 0.02f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        for (int i = 0; i < 20; i++) _host.Step(0.02f, 0.02f);
        Assert.True(source.isPlaying);
        source.Pause();
        Assert.False(source.isPlaying);
        source.UnPause();
        source.PlayOneShot(clip);
        source.Stop();
        // Only calls are logged: the first play ended by itself and left no "stop" entry.
        Assert.Equal(["play", "play", "pause", "unpause", "oneshot", "stop"], capture.Entries.Select(e => e.What));
    }
}
