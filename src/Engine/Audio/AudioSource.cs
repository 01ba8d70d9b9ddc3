using Engine.Assets;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays clips: one main voice (Play, with looping) and any number of overlapping one-shots, each at
/// the source's volume times the gain of the mixer group it is routed to, summed by the mixer of
/// <see cref="AudioDevice"/>. Without an output device the mix runs at the frame's pace all the same,
/// so is-playing answers as it would with sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    sealed class Voice
    {
        public required AudioClip Clip;
        public required MixVoice Mix;
        public float Scale = 1f;
    }

    Voice? _main;
    readonly List<Voice> _shots = [];
    bool _paused;

    public AudioClip? clip;

    public bool loop;

    float _volume = 1f;

    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    public bool mute;

    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>The main voice is playing (not paused, not at its end); one-shots do not count.</summary>
    public bool isPlaying => _main is not null && !_main.Mix.Done && !_paused;

    /// <summary>Seconds into the main voice.</summary>
    public float time => _main?.Mix.Seconds ?? 0f;

    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount => _shots.Count(s => !s.Mix.Done);

    /// <summary>The gain a voice plays at now: volume times the routed group's decibels.</summary>
    public float Gain(float scale = 1f) =>
        mute ? 0f : _volume * scale * (outputAudioMixerGroup is null ? 1f : AudioDevice.DecibelsToGain(outputAudioMixerGroup.Decibels));

    public void Play()
    {
        StopMain();
        _paused = false;
        if (clip is null) return;
        _main = new Voice { Clip = clip, Mix = AudioDevice.Start(clip, Gain(), loop) };
        AudioDevice.Report("play", clip, Gain());
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) return;
        _shots.Add(new Voice { Clip = shot, Scale = volumeScale, Mix = AudioDevice.Start(shot, Gain(volumeScale), false) });
        AudioDevice.Report("oneshot", shot, Gain(volumeScale));
    }

    public void Stop()
    {
        if (_main is not null || _shots.Count > 0) AudioDevice.Report("stop", _main?.Clip ?? clip, 0f);
        StopMain();
        foreach (var s in _shots) AudioDevice.Free(s.Mix);
        _shots.Clear();
        _paused = false;
    }

    public void Pause()
    {
        if (_main is null || _paused || _main.Mix.Done) return;
        _paused = true;
        _main.Mix.Paused = true;
        AudioDevice.Report("pause", _main.Clip, 0f);
    }

    public void UnPause()
    {
        if (_main is null || !_paused) return;
        _paused = false;
        _main.Mix.Paused = false;
        AudioDevice.Report("unpause", _main.Clip, Gain());
    }

    void StopMain()
    {
        if (_main is not null) AudioDevice.Free(_main.Mix);
        _main = null;
    }

    public override void Update()
    {
        AudioDevice.Pump();
        if (_main is not null)
        {
            if (_main.Mix.Done)
            {
                _main = null;
            }
            else
            {
                _main.Mix.Loop = loop;
                _main.Mix.Gain = Gain();
            }
        }
        _shots.RemoveAll(s => s.Mix.Done);
        foreach (var s in _shots) s.Mix.Gain = Gain(s.Scale);
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
