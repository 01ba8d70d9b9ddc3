using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The audio manager as a player hears it: the mixed level of its music and sounds measured on the
/// captured stream, and the levels it writes and puts back.
/// </summary>
[Collection("statics")]
public sealed class AudioLevelTests : IDisposable
{
    readonly ResourceFixture fx = new();
    readonly AudioManager am;
    readonly AudioSource[] sources;

    const string Master = """
        {"groups": [{"name": "Master", "volume": "MasterVolume"}, {"name": "MainBgm", "parent": "Master", "volume": "BGMusicVolume"},
                    {"name": "SpeakChild1", "parent": "Master", "volume": "SpeakVolume"}, {"name": "Effects", "parent": "Master", "volume": "SoundEffectVolume"}],
         "parameters": {"MasterVolume": -3, "BGMusicVolume": -7, "SoundEffectVolume": -9, "SpeakVolume": -9}}
        """;

    const string Effects = """
        {"groups": [{"name": "Master"}, {"name": "UIEffect", "parent": "Master"}, {"name": "FightEffect", "parent": "Master", "volume": "FightEffectVolume"}],
         "parameters": {"FightEffectVolume": -5}}
        """;

    /// <summary>A mono clip at one level throughout, at the mix's own rate.</summary>
    static byte[] Level(float level, float seconds)
    {
        var samples = new short[(int)(seconds * AudioDevice.SampleRate)];
        Array.Fill(samples, (short)(level * 32767));
        return AudioClip.FromPcm16("level", samples, 1, AudioDevice.SampleRate).GetBytes();
    }

    public AudioLevelTests()
    {
        fx.WriteData(objects: [["MasterMixer", "p", "audio"], ["SoundEffectMixer", "p", "audio"], ["click", "p", "audio"], ["song", "p", "audio"], ["song2", "p", "audio"]]);
        fx.WriteBundle(true, "audio",
            new BundleWriter.Item("MasterMixer", AudioMixer.Kind, Encoding.UTF8.GetBytes(Master)),
            new BundleWriter.Item("SoundEffectMixer", AudioMixer.Kind, Encoding.UTF8.GetBytes(Effects)),
            new BundleWriter.Item("click", AssetKinds.Audio, Level(0.2f, 0.5f)),
            new BundleWriter.Item("song", AssetKinds.Audio, Level(0.5f, 3f)),
            new BundleWriter.Item("song2", AssetKinds.Audio, Level(0.4f, 3f)));
        fx.Rm.OnInit();
        var go = new SceneObject("AudioManager");
        go.SetActive(false);
        for (int i = 0; i < 3; i++) go.AddComponent<AudioSource>();
        am = go.AddComponent<AudioManager>();
        go.SetActive(true);
        sources = go.GetComponents<AudioSource>();
        am.LoadMixer();
    }

    public void Dispose() => fx.Dispose();

    static float Db(float db) => MathF.Pow(10f, db / 20f);

    float Param(AudioMixer? m, string name) => m!.GetFloat(name, out var v) ? v : float.NaN;

    [Fact]
    public void The_music_is_heard_at_the_sliders_levels_once_faded_in_and_clipped_above_full_scale()
    {
        am.SetMasterVolume(0.5f);
        am.SetBackgroundMusicVolume(0.5f);
        am.PlayBGM("song", "bgm", "MainBgm");
        fx.Step(70);
        using var capture = AudioDevice.StartCapture();
        fx.Step(6);
        Assert.Equal(0.5f * Db(2 * AudioManager.ToDecibels(0.5f)), capture.Rms(), 3);

        am.SetMasterVolume(1f);
        fx.Step(1);
        capture.Clear();
        fx.Step(6);
        Assert.Equal(1f, capture.Peak(), 3);
        Assert.Equal(1f, capture.Rms(), 3);

        am.MuteBGM();
        fx.Step(1);
        capture.Clear();
        fx.Step(6);
        Assert.Equal(0f, capture.Peak());
        Assert.True(am.IsPlaying(0));
    }

    [Fact]
    public void Overlapping_interface_sounds_add_up_over_the_music()
    {
        am.SetMasterVolume(0.05f); // -20 dB on the music; the interface group is not under it
        am.SetBackgroundMusicVolume(1f); // +20 dB
        am.PlayBGM("song", "bgm", "MainBgm");
        fx.Step(70);
        using var capture = AudioDevice.StartCapture();
        fx.Step(3);
        Assert.Equal(0.5f, capture.Rms(), 3);

        am.PlaySound("click", "ui", false);
        am.PlaySound("click", "ui", true);
        capture.Clear();
        fx.Step(6);
        Assert.Equal(0.5f + 0.2f + 0.2f, capture.Rms(), 3);
        fx.Step(30); // the clicks are half a second long and do not repeat
        capture.Clear();
        fx.Step(3);
        Assert.Equal(0.5f, capture.Rms(), 3);
    }

    [Fact]
    public void Music_that_does_not_load_leaves_the_playing_music_and_its_key_alone()
    {
        am.PlayBGM("song", "bgm", "MainBgm");
        fx.Step(3);
        am.PlayBGM("missing", "bgm", "MainBgm");
        Assert.Equal("song", am.bgm);
        Assert.True(am.IsPlaying(0));
        Assert.Same(fx.Rm.LoadObject<AudioClip>("song", "bgm"), sources[0].clip);
        am.PlayBGM("song", "bgm", "MainBgm");
        Assert.True(am.IsPlaying(0));
        Assert.True(sources[0].time > 0f); // not started again
    }

    [Fact]
    public void A_new_piece_of_music_stops_the_fade_still_running_from_the_last()
    {
        am.PlayBGM("song", "bgm", "MainBgm");
        fx.Step(10);
        float reached = sources[0].volume;
        Assert.InRange(reached, 0.3f, 0.7f);
        am.PlayBGM("song2", "bgm", "MainBgm");
        Assert.Equal(0.2f, sources[0].volume, 3);
        // The new fade lasts as long as the volume reached; the old one would still be writing after it.
        fx.Step((int)(reached * 60) + 4);
        Assert.Equal(1f, sources[0].volume, 3);
    }

    [Theory]
    [InlineData(2f, 20f)]
    [InlineData(1.0001f, 20f)]
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    [InlineData(float.PositiveInfinity, 20f)]
    [InlineData(0.5f, -1.0526316f)]
    public void Slider_values_are_kept_to_the_sliders_range(float slider, float db)
    {
        am.SetMasterVolume(slider);
        am.SetBackgroundMusicVolume(slider);
        am.SetSoundEffectVolume(slider);
        am.SetFightEffectVolume(slider);
        Assert.Equal(db, Param(am.audioMixer, "MasterVolume"), 3);
        Assert.Equal(db, Param(am.audioMixer, "BGMusicVolume"), 3);
        Assert.Equal(db, Param(am.audioMixer, "SpeakVolume"), 3);
        Assert.Equal(db, Param(am.soundEffectMixer, "FightEffectVolume"), 3);
        Assert.Equal(db, am.cacheMasterVolume, 3);
    }

    [Fact]
    public void A_device_change_restores_the_mixers_own_levels_where_none_was_written()
    {
        am.SetBackgroundMusicVolume(1f);
        // What a lost device leaves behind: every level back at 0 dB.
        foreach (string p in new[] { "MasterVolume", "BGMusicVolume", "SoundEffectVolume", "SpeakVolume" }) am.audioMixer!.SetFloat(p, 0f);
        am.soundEffectMixer!.SetFloat("FightEffectVolume", 0f);
        AudioSettings.RaiseConfigurationChanged(true);
        fx.Step(2);
        Assert.Equal(-3f, Param(am.audioMixer, "MasterVolume"));
        Assert.Equal(20f, Param(am.audioMixer, "BGMusicVolume"));
        Assert.Equal(-9f, Param(am.audioMixer, "SoundEffectVolume"));
        Assert.Equal(-9f, Param(am.audioMixer, "SpeakVolume"));
        Assert.Equal(-5f, Param(am.soundEffectMixer, "FightEffectVolume"));
    }
}
