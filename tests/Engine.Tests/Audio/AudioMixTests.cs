/*
 * Plays clips of one constant level through sources, steps the host frame by frame and measures
 * what the capture recorded. A constant level makes the figures plain: its RMS and its peak both
 * equal the level, and overlapping clips simply add. Time moves only through Frames, at a sixtieth
 * of a second per step, so the frame counts in the tests are durations. A capture has to be
 * started before the frames it is to measure.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Audio;

/// <summary>What the mixer puts out, measured on the captured samples of the mixed stream.</summary>
public sealed class AudioMixTests : EngineTestBase
{
    const float Frame = 1f / 60f;

    /// <summary>A mono clip holding one level throughout, at the mix's own rate.</summary>
    static AudioClip Level(float level, float seconds, string name = "level")
    {
        // The level is scaled to 16-bit samples, so 0.25 is stored as 8191, which the tests'
        // rounding to two or three places absorbs.
        var samples = new short[(int)(seconds * AudioDevice.SampleRate)];
        Array.Fill(samples, (short)(level * 32767));
        return AudioClip.FromPcm16(name, samples, 1, AudioDevice.SampleRate);
    }

    /// <summary>
    /// Shared by the theory's rows, so a level set by one row is still there for the next; each row
    /// sets MusicVolume before it plays. Master stays at 0 dB and adds nothing.
    /// </summary>
    static readonly AudioMixer _mixer = AudioMixer.FromJson("m", Encoding.UTF8.GetBytes("""
        {"groups": [{"name": "Master", "volume": "MasterVolume"}, {"name": "Music", "parent": "Master", "volume": "MusicVolume"}],
         "parameters": {"MasterVolume": 0, "MusicVolume": -6}}
        """));

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(Frame, Frame);
    }

    [Fact]
    public void A_decoded_clip_lasts_its_length_in_the_mix()
    {
        var wav = AudioClip.FromPcm16("tone", new short[8000], 1, 8000);
        Assert.Equal(1.0, AudioDevice.DecodedLength(wav)!.Value, 3);
        // Bytes that cannot be decoded give null rather than an exception, both for plain junk and
        // for a WAV header that breaks off after the name of its format chunk.
        Assert.Null(AudioDevice.DecodedLength(new AudioClip("junk", [1, 2, 3, 4])));
        Assert.Null(AudioDevice.DecodedLength(new AudioClip("torn", Encoding.ASCII.GetBytes("RIFF\x10\0\0\0WAVEfmt "))));
    }

    [Theory]
    // volume, decibels of the group chain, the level heard
    [InlineData(1f, 0f, 0.25f)]
    [InlineData(0.5f, -6f, 0.125f * 0.5011872f)]
    [InlineData(1f, 6f, 0.25f * 1.9952623f)]
    [InlineData(1f, -80f, 0f)]
    [InlineData(1f, 20f, 1f)] // 2.5 times full scale, cut to full scale
    public void The_music_is_heard_at_its_volume_times_the_decibels_and_clipped_at_full_scale(float volume, float db, float heard)
    {
        // Decibels become a factor of 10^(dB/20). With volume 0.5 and -6 dB the clip's 0.25
        // becomes 0.25 * 0.5 * 0.5012 = 0.0626; at 20 dB it would be 2.5 and is cut to 1.
        _mixer.SetFloat("MusicVolume", db);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.outputAudioMixerGroup = _mixer.FindMatchingGroups("Music")[0];
        source.volume = volume;
        source.clip = Level(0.25f, 2f);
        source.loop = true;
        source.Play();
        using var capture = AudioDevice.StartCapture();
        Frames(30);
        // Thirty frames are half a second; the range leaves room for the mix being produced in
        // blocks of samples.
        Assert.InRange(capture.Seconds, 0.45, 0.55);
        Assert.Equal(heard, capture.Rms(), 3);
        Assert.Equal(heard, capture.Peak(), 3);
    }

    [Fact]
    public void Overlapping_one_shots_add_up_and_each_ends_on_its_own()
    {
        var source = new SceneObject("fx").AddComponent<AudioSource>();
        var shortShot = Level(0.2f, 0.1f, "short");
        var longShot = Level(0.3f, 0.5f, "long");
        using var capture = AudioDevice.StartCapture();
        source.PlayOneShot(longShot);
        source.PlayOneShot(shortShot);
        source.PlayOneShot(shortShot, 0.5f);
        Assert.Equal(3, source.oneShotCount);
        Frames(3); // 50 ms: all three sound
        Assert.Equal(0.3f + 0.2f + 0.1f, capture.Peak(), 3);
        Assert.Equal(0.6f, capture.Rms(), 2);
        // Now 150 ms in: both short shots ended at 100 ms, and the long one runs to 500 ms.
        Frames(6);
        Assert.Equal(1, source.oneShotCount);
        // Drops what was recorded while the short shots still sounded, so the next figure covers
        // the long one alone.
        capture.Clear();
        Frames(3);
        Assert.Equal(0.3f, capture.Rms(), 3);
        Frames(30);
        Assert.Equal(0, source.oneShotCount);
        capture.Clear();
        Frames(3);
        Assert.Equal(0f, capture.Peak());
    }

    [Fact]
    public void Out_of_focus_the_mix_holds_and_plays_on_where_it_was()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.clip = Level(0.25f, 1f);
        source.Play();
        Frames(12);
        float before = source.time;
        using var capture = AudioDevice.StartCapture();
        EngineLoop.BroadcastApplicationFocus(false);
        // One second without focus is as long as the whole clip, so a source that went on counting
        // would have ended here.
        Frames(60);
        Assert.Equal(0.0, capture.Seconds);
        Assert.Equal(before, source.time);
        Assert.True(source.isPlaying);
        EngineLoop.BroadcastApplicationFocus(true);
        // Six frames add 0.1 s to the 0.2 s played before; the sixty after them pass the clip's
        // end at 1 s.
        Frames(6);
        Assert.Equal(0.25f, capture.Rms(), 3);
        Assert.InRange(source.time, before + 0.09f, before + 0.11f);
        Frames(60);
        Assert.False(source.isPlaying);
    }
}
