/*
 * Measures what the audio manager sends to the output device, using clips of constant level so
 * that the expected loudness can be calculated. The constructor writes both mixers and the clips
 * into one bundle, starts the resource manager, builds the manager with three sources and loads
 * the mixers. Tests then set levels, step frames until fades or restores are done, and read either
 * the captured stream or the mixer parameters. Captures are cleared after a change so that earlier
 * samples do not enter the measurement.
 */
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
    readonly ResourceFixture _fx = new();
    readonly AudioManager _am;
    readonly AudioSource[] _sources;

    /// <summary>
    /// The starting levels differ from 0 dB, so the device-change test can tell a restored level
    /// from one left at zero.
    /// </summary>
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
        // With a constant sample value, RMS and peak both equal the level: 0.5 is stored as 16383,
        // which reads back as 0.5 to three decimals.
        var samples = new short[(int)(seconds * AudioDevice.SampleRate)];
        Array.Fill(samples, (short)(level * 32767));
        return AudioClip.FromPcm16("level", samples, 1, AudioDevice.SampleRate).GetBytes();
    }

    public AudioLevelTests()
    {
        // Each row ties an asset name to the "audio" bundle written below; both must be on disk
        // before OnInit.
        _fx.WriteData(objects: [["MasterMixer", "p", "audio"], ["SoundEffectMixer", "p", "audio"], ["click", "p", "audio"], ["song", "p", "audio"], ["song2", "p", "audio"]]);
        _fx.WriteBundle(true, "audio",
            new BundleWriter.Item("MasterMixer", AudioMixer.Kind, Encoding.UTF8.GetBytes(Master)),
            new BundleWriter.Item("SoundEffectMixer", AudioMixer.Kind, Encoding.UTF8.GetBytes(Effects)),
            new BundleWriter.Item("click", AssetKinds.Audio, Level(0.2f, 0.5f)),
            new BundleWriter.Item("song", AssetKinds.Audio, Level(0.5f, 3f)),
            new BundleWriter.Item("song2", AssetKinds.Audio, Level(0.4f, 3f)));
        _fx.Rm.OnInit();
        var go = new SceneObject("AudioManager");
        // The object stays inactive until the sources and the manager are attached, so activation
        // finds the full set.
        go.SetActive(false);
        for (int i = 0; i < 3; i++) go.AddComponent<AudioSource>();
        _am = go.AddComponent<AudioManager>();
        go.SetActive(true);
        _sources = go.GetComponents<AudioSource>();
        _am.LoadMixer();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Turns decibels into an amplitude factor: 20 dB is 10, 0 dB is 1 and -20 dB is 0.1.
    /// </summary>
    static float Db(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>
    /// A missing parameter gives NaN, which equals no expected level, so a misspelt name fails the
    /// assertion.
    /// </summary>
    float Param(AudioMixer? m, string name) => m!.GetFloat(name, out var v) ? v : float.NaN;

    [Fact]
    public void The_music_is_heard_at_the_sliders_levels_once_faded_in_and_clipped_above_full_scale()
    {
        _am.SetMasterVolume(0.5f);
        _am.SetBackgroundMusicVolume(0.5f);
        _am.PlayBGM("song", "bgm", "MainBgm");
        // Lets the fade-in finish first; otherwise the source's own volume would lower the
        // measured level.
        _fx.Step(70);
        using var capture = AudioDevice.StartCapture();
        _fx.Step(6);
        // Group levels add up in decibels along the path to the root: two sliders at 0.5 give
        // about -1.05 dB each, so the 0.5 clip is heard at roughly 0.39.
        Assert.Equal(0.5f * Db(2 * AudioManager.ToDecibels(0.5f)), capture.Rms(), 3);

        _am.SetMasterVolume(1f);
        _fx.Step(1);
        capture.Clear();
        _fx.Step(6);
        // Master at +20 dB and music at -1.05 dB would raise 0.5 to about 4.4, so the constant
        // signal is cut to 1 and peak and RMS agree.
        Assert.Equal(1f, capture.Peak(), 3);
        Assert.Equal(1f, capture.Rms(), 3);

        _am.MuteBGM();
        _fx.Step(1);
        capture.Clear();
        _fx.Step(6);
        // Plain attenuation by -80 dB under a master at +20 dB would still leave 0.0005, so exact
        // silence requires the muted level to count as off. The source itself keeps playing.
        Assert.Equal(0f, capture.Peak());
        Assert.True(_am.IsPlaying(0));
    }

    [Fact]
    public void Overlapping_interface_sounds_add_up_over_the_music()
    {
        _am.SetMasterVolume(0.05f); // -20 dB on the music; the interface group is not under it
        _am.SetBackgroundMusicVolume(1f); // +20 dB
        _am.PlayBGM("song", "bgm", "MainBgm");
        _fx.Step(70);
        using var capture = AudioDevice.StartCapture();
        _fx.Step(3);
        // The -20 dB and +20 dB cancel out, leaving the clip's own 0.5.
        Assert.Equal(0.5f, capture.Rms(), 3);

        _am.PlaySound("click", "ui", false);
        _am.PlaySound("click", "ui", true);
        capture.Clear();
        _fx.Step(6);
        // The sum of 0.9 stays below full scale, so clipping cannot hide a missing click.
        Assert.Equal(0.5f + 0.2f + 0.2f, capture.Rms(), 3);
        _fx.Step(30); // the clicks are half a second long and do not repeat
        capture.Clear();
        _fx.Step(3);
        Assert.Equal(0.5f, capture.Rms(), 3);
    }

    [Fact]
    public void Music_that_does_not_load_leaves_the_playing_music_and_its_key_alone()
    {
        _am.PlayBGM("song", "bgm", "MainBgm");
        _fx.Step(3);
        _am.PlayBGM("missing", "bgm", "MainBgm");
        Assert.Equal("song", _am.bgm);
        Assert.True(_am.IsPlaying(0));
        // The source must hold the very clip instance that the resource manager returns for
        // "song", not just an equal one.
        Assert.Same(_fx.Rm.LoadObject<AudioClip>("song", "bgm"), _sources[0].clip);
        _am.PlayBGM("song", "bgm", "MainBgm");
        Assert.True(_am.IsPlaying(0));
        Assert.True(_sources[0].time > 0f); // not started again
    }

    [Fact]
    public void A_new_piece_of_music_stops_the_fade_still_running_from_the_last()
    {
        _am.PlayBGM("song", "bgm", "MainBgm");
        _fx.Step(10);
        float reached = _sources[0].volume;
        // The fade must be caught midway, since the second piece is meant to interrupt it.
        Assert.InRange(reached, 0.3f, 0.7f);
        _am.PlayBGM("song2", "bgm", "MainBgm");
        Assert.Equal(0.2f, _sources[0].volume, 3);
        // The new fade lasts as long as the volume reached; the old one would still be writing after it.
        _fx.Step((int)(reached * 60) + 4);
        Assert.Equal(1f, _sources[0].volume, 3);
    }

    /// <summary>
    /// ToDecibels itself does not clamp (2 would give about 62 dB), so the setters must limit the
    /// slider to 0..1 first. NaN ends up at the bottom of the range.
    /// </summary>
    [Theory]
    [InlineData(2f, 20f)]
    [InlineData(1.0001f, 20f)]
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    [InlineData(float.PositiveInfinity, 20f)]
    [InlineData(0.5f, -1.0526316f)]
    public void Slider_values_are_kept_to_the_sliders_range(float slider, float db)
    {
        _am.SetMasterVolume(slider);
        _am.SetBackgroundMusicVolume(slider);
        _am.SetSoundEffectVolume(slider);
        _am.SetFightEffectVolume(slider);
        Assert.Equal(db, Param(_am.audioMixer, "MasterVolume"), 3);
        Assert.Equal(db, Param(_am.audioMixer, "BGMusicVolume"), 3);
        // SpeakVolume has no setter call of its own here; SetSoundEffectVolume writes it.
        Assert.Equal(db, Param(_am.audioMixer, "SpeakVolume"), 3);
        Assert.Equal(db, Param(_am.soundEffectMixer, "FightEffectVolume"), 3);
        // The cached master value is in decibels, not the slider position.
        Assert.Equal(db, _am.cacheMasterVolume, 3);
    }

    [Fact]
    public void A_device_change_restores_the_mixers_own_levels_where_none_was_written()
    {
        // The music level is the only one written, so it alone must come back as 20 dB; the rest
        // return to the values in the mixer JSON.
        _am.SetBackgroundMusicVolume(1f);
        // What a lost device leaves behind: every level back at 0 dB.
        foreach (string p in new[] { "MasterVolume", "BGMusicVolume", "SoundEffectVolume", "SpeakVolume" }) _am.audioMixer!.SetFloat(p, 0f);
        _am.soundEffectMixer!.SetFloat("FightEffectVolume", 0f);
        AudioSettings.RaiseConfigurationChanged(true);
        // The restore runs on a later frame, not inside the event.
        _fx.Step(2);
        Assert.Equal(-3f, Param(_am.audioMixer, "MasterVolume"));
        Assert.Equal(20f, Param(_am.audioMixer, "BGMusicVolume"));
        Assert.Equal(-9f, Param(_am.audioMixer, "SoundEffectVolume"));
        Assert.Equal(-9f, Param(_am.audioMixer, "SpeakVolume"));
        Assert.Equal(-5f, Param(_am.soundEffectMixer, "FightEffectVolume"));
    }
}
