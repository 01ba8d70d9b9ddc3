/*
 * Checks the audio manager's routing, playback and volume logic through mixer parameters and the
 * playback events recorded by the capture. Clips are silent because loudness plays no part here.
 * Make writes the bundle, starts the resource manager, and builds a manager with a chosen number
 * of sources; the constructor uses three, and one test rebuilds with one. Sources are addressed by
 * index: 0 is music, 1 interface sounds, 2 speech.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>Music, sounds and volume levels through the two mixers, seen through the mixers' parameters and the audio capture.</summary>
[Collection("statics")]
public sealed class AudioManagerTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    /// <summary>
    /// Starts before the constructor body runs, so tests that compare the complete event list clear
    /// it first or depend on set-up recording nothing.
    /// </summary>
    readonly AudioCapture _capture = AudioDevice.StartCapture();
    AudioManager _am = null!;
    AudioSource[] _sources = [];

    /// <summary>
    /// MainBgm and Battle share one volume parameter, so the music level applies whichever group a
    /// piece is routed to.
    /// </summary>
    const string Master = """
        {"groups": [{"name": "Master", "volume": "MasterVolume"}, {"name": "MainBgm", "parent": "Master", "volume": "BGMusicVolume"},
                    {"name": "Battle", "parent": "Master", "volume": "BGMusicVolume"},
                    {"name": "SpeakChild1", "parent": "Master", "volume": "SpeakVolume"}, {"name": "Effects", "parent": "Master", "volume": "SoundEffectVolume"}],
         "parameters": {"MasterVolume": 0, "BGMusicVolume": 0, "SoundEffectVolume": 0, "SpeakVolume": 0}}
        """;

    const string Effects = """
        {"groups": [{"name": "Master"}, {"name": "UIEffect", "parent": "Master"}, {"name": "FightEffect", "parent": "Master", "volume": "FightEffectVolume"}],
         "parameters": {"FightEffectVolume": -5}}
        """;

    public AudioManagerTests() => Make(3);

    /// <summary>
    /// A fresh short array is all zeros, hence silence; 0.05 seconds at 8000 Hz is 400 samples.
    /// </summary>
    static byte[] Wav(float seconds) => AudioClip.FromPcm16("tone", new short[(int)(seconds * 8000)], 1, 8000).GetBytes();

    void Make(int sourceCount)
    {
        _fx.WriteData(objects: [["MasterMixer", "p", "audio"], ["SoundEffectMixer", "p", "audio"], ["click", "p", "audio"], ["song", "p", "audio"], ["song2", "p", "audio"]]);
        _fx.WriteBundle(true, "audio",
            new BundleWriter.Item("MasterMixer", AudioMixer.Kind, Encoding.UTF8.GetBytes(Master)),
            new BundleWriter.Item("SoundEffectMixer", AudioMixer.Kind, Encoding.UTF8.GetBytes(Effects)),
            new BundleWriter.Item("click", AssetKinds.Audio, Wav(0.05f)),
            new BundleWriter.Item("song", AssetKinds.Audio, Wav(3f)),
            new BundleWriter.Item("song2", AssetKinds.Audio, Wav(3f)));
        _fx.Rm.OnInit();
        var go = new SceneObject("AudioManager");
        // Activation waits until the components are attached, so the manager starts with its
        // sources present.
        go.SetActive(false);
        for (int i = 0; i < sourceCount; i++) go.AddComponent<AudioSource>();
        _am = go.AddComponent<AudioManager>();
        go.SetActive(true);
        _sources = go.GetComponents<AudioSource>();
        _am.LoadMixer();
    }

    public void Dispose()
    {
        _capture.Dispose();
        _fx.Dispose();
    }

    float Param(AudioMixer? m, string name) => m!.GetFloat(name, out var v) ? v : float.NaN;

    /// <summary>
    /// Two straight lines meet at 0.05: below it the slope is 1200 dB per unit, above it 40/0.95.
    /// For 0.5 that is -20 + 0.45 * 42.105 = -1.053. Inputs outside 0..1 simply continue the lines,
    /// so limiting them is left to callers.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.05f, -20f)]
    [InlineData(0.5f, -1.0526316f)]
    [InlineData(1f, 20f)]
    [InlineData(2f, 62.105263f)]
    [InlineData(-0.05f, -140f)]
    public void The_slider_curve_has_its_knee_at_a_twentieth(float slider, float db) =>
        Assert.Equal(db, AudioManager.ToDecibels(slider), 3);

    [Fact]
    public void LoadMixer_routes_the_three_sources_and_the_setters_write_their_parameters()
    {
        Assert.Equal(["Master/MainBgm", "Master/UIEffect", "Master/SpeakChild1"], _sources.Select(s => s.outputAudioMixerGroup!.path));
        Assert.Equal("Master/FightEffect", _am.FightMixerGroup!.path);

        _am.SetSoundEffectVolume(0.05f);
        // One setter drives both parameters, so speech follows the sound effect slider.
        Assert.Equal((-20f, -20f), (Param(_am.audioMixer, "SoundEffectVolume"), Param(_am.audioMixer, "SpeakVolume")));
        _am.MuteSoundEffect();
        Assert.Equal((-80f, -80f), (Param(_am.audioMixer, "SoundEffectVolume"), Param(_am.audioMixer, "SpeakVolume")));
        _am.SetFightEffectVolume(1f);
        _am.EnableFightVolume();
        // Enabling gives the -5 dB from the mixer JSON, not the 20 dB the slider call wrote just
        // before.
        Assert.Equal(-5f, Param(_am.soundEffectMixer, "FightEffectVolume"));
        _am.DisableFightVolume();
        Assert.Equal(-80f, Param(_am.soundEffectMixer, "FightEffectVolume"));
        _am.MuteBGM();
        Assert.Equal(-80f, Param(_am.audioMixer, "BGMusicVolume"));
        // Only the effects mixer has a UIEffect group, so despite its name the lookup reaches
        // beyond the master mixer. Both roots are called "Master", which makes the paths look
        // alike.
        Assert.Equal("Master/UIEffect", _am.GetMasterMatchingGroup("UIEffect")!.path);
        Assert.Null(_am.GetMasterMatchingGroup("Nope"));
    }

    [Fact]
    public void Music_fades_in_from_a_fifth_and_the_same_key_only_resumes()
    {
        _am.PlayBGM("song", "bgm", "Battle");
        Assert.Equal("Master/Battle", _sources[0].outputAudioMixerGroup!.path);
        Assert.Equal(0.2f, _sources[0].volume, 3);
        _fx.Step(30, 1f / 60f);
        Assert.InRange(_sources[0].volume, 0.3f, 0.95f); // under way, with the tweens' default ease
        _fx.Step(40, 1f / 60f);
        Assert.Equal(1f, _sources[0].volume, 3);

        _am.PauseBGM();
        Assert.False(_am.IsPlaying(0));
        _capture.Clear();
        _am.PlayBGM("song", "bgm", "Battle");
        Assert.True(_am.IsPlaying(0));
        // Exactly one event proves that a repeated key resumes the paused clip and does not start
        // it again.
        Assert.Equal(["unpause"], _capture.Entries.Select(e => e.What));

        _am.StopBGM();
        _capture.Clear();
        // After a stop, the same key has to start afresh, so the expected event is "play" and not
        // "unpause".
        _am.PlayBGM("song", "bgm", "MainBgm");
        Assert.Equal(["play"], _capture.Entries.Select(e => e.What));
    }

    [Fact]
    public void A_sound_plays_once_as_a_one_shot_even_when_asked_to_loop()
    {
        _am.PlaySound("click", "ui", true);
        _am.PlaySound("click", "ui", false);
        Assert.Equal(["oneshot", "oneshot"], _capture.Entries.Select(e => e.What));
        // One-shots do not mark their source as playing, so IsPlaying cannot tell whether an
        // interface sound is still heard.
        Assert.False(_am.IsPlaying(1));
        _am.PlaySpeak("song", "talk");
        _am.PlaySpeak("song2", "talk");
        Assert.True(_am.IsPlaying(2));
        // The argument is the index to spare: speech on source 2 survives the call.
        _am.StopNotWith(2);
        Assert.True(_am.IsPlaying(2));
        _am.ClearAllClip();
        Assert.All(_sources, s => Assert.Null(s.clip));
    }

    [Fact]
    public void A_device_change_puts_back_the_levels_last_written_one_frame_later()
    {
        _am.SetMasterVolume(1f);
        // Bypasses the manager, so its remembered level stays 20 dB while the mixer reads -33.
        _am.audioMixer!.SetFloat("MasterVolume", -33f);
        _am.audioMixer.SetFloat("BGMusicVolume", -33f);
        AudioSettings.RaiseConfigurationChanged(true);
        // Nothing may change during the event itself; the levels return only once frames have run.
        Assert.Equal(-33f, Param(_am.audioMixer, "MasterVolume"));
        _fx.Step(2);
        Assert.Equal(20f, Param(_am.audioMixer, "MasterVolume"));
        // Music was never set through the manager, so it goes back to the 0 dB in the mixer JSON.
        Assert.Equal(0f, Param(_am.audioMixer, "BGMusicVolume"));
    }

    [Fact]
    public void With_one_source_the_mixers_load_but_nothing_is_routed()
    {
        // Removes the three-source manager first, so that Make does not leave two managers alive.
        SceneObject.DestroyImmediate(_am.gameObject);
        Make(1);
        Assert.NotNull(_am.audioMixer);
        Assert.Null(_sources[0].outputAudioMixerGroup);
    }
}
