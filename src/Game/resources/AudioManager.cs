using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>
/// Music, interface sounds and speech on three sources of its own object (0 music, 1 interface
/// effects, 2 speech), routed through two mixers, with the player's volume sliders mapped to decibels
/// by a two-piece curve: -80 dB at 0 up to -20 dB at 0.05, then on to +20 dB at 1. The levels last
/// written (or, before any write, the mixers' own) are put back one frame after the audio device changes.
/// </summary>
[Lua.LuaExport]
public class AudioManager : Behaviour
{
    public const float maxVolume = 20f;
    public const float minVolume = -20f;
    public const float muteVolume = -80f;

    public static AudioManager? instance;

    public AudioMixer? audioMixer;
    public AudioMixer? soundEffectMixer;
    AudioSource[] _audioSources = [];
#pragma warning disable IDE1006 // named as the scripts and tools know it
    float fightValue;
#pragma warning restore IDE1006
    TweenHandle _fade;

    public string bgm = "";

    public float cacheMasterVolume, cacheBGMusicVolume, cacheSoundEffectVolume, cacheFightEffectVolume;

    public AudioMixerGroup? FightMixerGroup { get; private set; }

    public override void Awake()
    {
        instance = this;
        _audioSources = GetComponents<AudioSource>();
        AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;
    }

    public IEnumerator OnInit()
    {
        yield return null;
    }

    /// <summary>Loads the two mixers and routes the music, interface and speech sources to their groups.</summary>
    public void LoadMixer()
    {
        var rm = ResourceManager.instance;
        audioMixer = rm?.LoadAsset<AudioMixer>("MasterMixer", ResType.Object, "MasterMixer", false);
        soundEffectMixer = rm?.LoadAsset<AudioMixer>("SoundEffectMixer", ResType.Object, "SoundEffectMixer", false);
        if (soundEffectMixer is not null)
        {
            soundEffectMixer.GetFloat("FightEffectVolume", out fightValue);
            FightMixerGroup = First(soundEffectMixer, "FightEffect");
        }
        // A device change puts back these caches: they start from the levels the mixers hold, so a
        // level never written is restored to what it was rather than forced to 0 dB.
        if (audioMixer is not null)
        {
            if (audioMixer.GetFloat("MasterVolume", out float master)) cacheMasterVolume = master;
            if (audioMixer.GetFloat("BGMusicVolume", out float music)) cacheBGMusicVolume = music;
            if (audioMixer.GetFloat("SoundEffectVolume", out float effects)) cacheSoundEffectVolume = effects;
        }
        if (soundEffectMixer is not null) cacheFightEffectVolume = fightValue;
        if (_audioSources.Length < 2) return;
        _audioSources[0].outputAudioMixerGroup = First(audioMixer, "MainBgm");
        _audioSources[1].outputAudioMixerGroup = First(soundEffectMixer, "UIEffect");
        if (_audioSources.Length > 2) _audioSources[2].outputAudioMixerGroup = First(audioMixer, "SpeakChild1");
    }

    static AudioMixerGroup? First(AudioMixer? mixer, string name) =>
        mixer?.FindMatchingGroups(name) is { Length: > 0 } found ? found[0] : null;

    AudioSource? Source(int idx) => idx >= 0 && idx < _audioSources.Length && EngineObject.IsAlive(_audioSources[idx]) ? _audioSources[idx] : null;

    AudioClip? LoadClip(string soundPath, string moduleName) =>
        ResourceManager.instance?.LoadObject<AudioClip>(soundPath, moduleName);

    /// <summary>
    /// Plays music on source 0 with a fade in from a fifth of the volume over as many seconds as the
    /// volume was. The key is recorded only once its clip has loaded, so a failed load can be asked
    /// for again; a fade still running from an earlier call is stopped first, so two never fight.
    /// </summary>
    public void PlayBGM(string soundPath, string moduleName, string mixer)
    {
        var source = Source(0);
        if (soundPath == bgm)
        {
            if (source is not null && !source.isPlaying) source.UnPause();
            return;
        }
        var clip = LoadClip(soundPath, moduleName);
        if (clip is null)
        {
            Debugger.LogWarning("<AudioManager> 背景音乐加载失败：" + soundPath);
            return;
        }
        bgm = soundPath;
        if (source is null) return;
        _fade.Kill();
        source.loop = true;
        source.clip = clip;
        source.outputAudioMixerGroup = First(audioMixer, mixer) ?? source.outputAudioMixerGroup;
        float d = source.volume;
        source.volume = 0.2f;
        _fade = TweenManager.To(() => source.volume, v => { if (EngineObject.IsAlive(source)) source.volume = v; }, 1f, d).WithTarget(source);
        source.Play();
    }

    public void PlaySound(string soundPath, string moduleName, bool loop)
    {
        var clip = LoadClip(soundPath, moduleName);
        if (Source(1) is not { } source) return;
        source.loop = loop;
        source.clip = clip;
        source.PlayOneShot(clip);
    }

    public void PlaySpeak(string soundPath, string moduleName)
    {
        var clip = LoadClip(soundPath, moduleName);
        Play(2, clip, false);
    }

    internal void Play(int idx, AudioClip? clip, bool loop)
    {
        if (Source(idx) is not { } source) return;
        source.loop = loop;
        source.clip = clip;
        if (idx == 0 || idx == 2) source.Play();
        else source.PlayOneShot(clip);
    }

    internal void Pause(int idx) => Source(idx)?.Pause();

    internal void Resume(int idx) => Source(idx)?.UnPause();

    public void Stop(int idx) => Source(idx)?.Stop();

    public void StopNotWith(int idx)
    {
        for (int i = 0; i < _audioSources.Length; i++)
            if (i != idx) Source(i)?.Stop();
    }

    public AudioMixerGroup? GetMasterMatchingGroup(string groupName) => First(soundEffectMixer, groupName);

    public bool IsPlaying(int idx) => Source(idx)?.isPlaying ?? false;

    public void ClearAllClip()
    {
        foreach (var s in _audioSources)
        {
            if (!EngineObject.IsAlive(s)) continue;
            s.Stop();
            s.clip = null;
        }
    }

    /// <summary>Decibels for a slider value: -80 at 0, -20 at 0.05 (the knee), +20 at 1; the curve itself is not clamped.</summary>
    public static float ToDecibels(float volume) =>
        volume > 0.05f ? (volume - 0.05f) / 0.95f * (maxVolume - minVolume) + minVolume : volume / 0.05f * (minVolume - muteVolume) + muteVolume;

    /// <summary>
    /// The decibels for what a slider sends: kept to the slider's own range [0, 1], so a stray value
    /// can neither push the mix past +20 dB nor below the mute level; not a number is silence.
    /// </summary>
    public static float SliderDecibels(float volume) => ToDecibels(float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));

    public void SetMasterVolume(float volume) => WriteMaster("MasterVolume", ref cacheMasterVolume, SliderDecibels(volume));

    public void SetBackgroundMusicVolume(float volume) => WriteMaster("BGMusicVolume", ref cacheBGMusicVolume, SliderDecibels(volume));

    public void MuteBGM() => WriteMaster("BGMusicVolume", ref cacheBGMusicVolume, muteVolume);

    public void PauseBGM()
    {
        if (Source(0) is { isPlaying: true } s) s.Pause();
    }

    public void ResumeBGM()
    {
        if (Source(0) is { isPlaying: false } s) s.UnPause();
    }

    public void StopBGM()
    {
        bgm = "";
        Source(0)?.Stop();
    }

    public void SetSoundEffectVolume(float volume) => WriteEffects(SliderDecibels(volume));

    public void MuteSoundEffect() => WriteEffects(muteVolume);

    void WriteEffects(float db)
    {
        cacheSoundEffectVolume = db;
        audioMixer?.SetFloat("SoundEffectVolume", db);
        audioMixer?.SetFloat("SpeakVolume", db);
    }

    public void EnableFightVolume() => WriteFight(fightValue);

    public void DisableFightVolume() => WriteFight(muteVolume);

    public void SetFightEffectVolume(float volume) => WriteFight(SliderDecibels(volume));

    void WriteFight(float db)
    {
        cacheFightEffectVolume = db;
        soundEffectMixer?.SetFloat("FightEffectVolume", db);
    }

    void WriteMaster(string parameter, ref float cache, float db)
    {
        cache = db;
        audioMixer?.SetFloat(parameter, db);
    }

    void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        Debugger.Log("OnAudioConfigurationChanged" + (deviceWasChanged ? "True" : "False"));
        if (audioMixer is null || !isActiveAndEnabled) return;
        StartCoroutine(Reapply());
    }

    IEnumerator Reapply()
    {
        yield return null;
        if (audioMixer is null) yield break;
        audioMixer.SetFloat("MasterVolume", cacheMasterVolume);
        audioMixer.SetFloat("BGMusicVolume", cacheBGMusicVolume);
        audioMixer.SetFloat("SoundEffectVolume", cacheSoundEffectVolume);
        audioMixer.SetFloat("SpeakVolume", cacheSoundEffectVolume);
        soundEffectMixer?.SetFloat("FightEffectVolume", cacheFightEffectVolume);
    }
}

/// <summary>
/// A sound trigger carried by interface templates. It resolves its module from the nearest module
/// component and otherwise plays nothing: the widgets play their own sounds through the audio manager.
/// </summary>
[Lua.LuaExport]
public class PlaySound : Behaviour
{
    public enum Trigger
    {
        Awake = 0, Enable = 1, Start = 2, Disable = 3, Click = 4, Press = 5, Release = 6, DragBegin = 7,
        Drag = 8, DragEnd = 9, Select = 10, Deselect = 11, Move = 12, Submit = 13, Cancel = 14,
    }

    public string soundPath = "";

    public string moduleName = "";

    public Trigger trigger = Trigger.Enable;

    public override void Awake()
    {
        if (GetComponentInParent<ResModuleUtility>() is { } rmu)
        {
            moduleName = rmu.moduleName;
        }
        else
        {
            EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "<PlaySound> 播放音效时，缺少资源管理器ResModuleUtility, 名称：{0}", gameObject.name));
        }
    }
}
