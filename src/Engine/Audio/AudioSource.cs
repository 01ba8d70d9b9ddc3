using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays clips: one main voice (Play, with looping) and any number of overlapping one-shots, each at
/// the source's volume times the gain of the mixer group it is routed to. Without an output device it
/// keeps time all the same, so is-playing answers as it would with sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    sealed class Voice
    {
        public required AudioClip Clip;
        public Sound? Device;
        public float Elapsed;
        public float Scale = 1f;
    }

    Voice? main;
    readonly List<Voice> shots = [];
    bool paused;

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
    public bool isPlaying => main is not null && !paused;

    /// <summary>Seconds into the main voice.</summary>
    public float time => main?.Elapsed ?? 0f;

    /// <summary>The gain a voice plays at now: volume times the routed group's decibels.</summary>
    public float Gain(float scale = 1f) =>
        mute ? 0f : _volume * scale * (outputAudioMixerGroup is null ? 1f : AudioDevice.DecibelsToGain(outputAudioMixerGroup.Decibels));

    public void Play()
    {
        StopMain();
        paused = false;
        if (clip is null) return;
        main = Start(clip, 1f);
        AudioDevice.Report("play", clip, Gain());
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) return;
        shots.Add(Start(shot, volumeScale));
        AudioDevice.Report("oneshot", shot, Gain(volumeScale));
    }

    Voice Start(AudioClip c, float scale)
    {
        var v = new Voice { Clip = c, Scale = scale, Device = AudioDevice.NewVoice(c) };
        if (v.Device is { } d) AudioDevice.PlayVoice(d, Gain(scale));
        return v;
    }

    public void Stop()
    {
        if (main is not null || shots.Count > 0) AudioDevice.Report("stop", main?.Clip ?? clip, 0f);
        StopMain();
        foreach (var s in shots) Free(s);
        shots.Clear();
        paused = false;
    }

    public void Pause()
    {
        if (main is null || paused) return;
        paused = true;
        if (main.Device is { } d) AudioDevice.Pause(d);
        AudioDevice.Report("pause", main.Clip, 0f);
    }

    public void UnPause()
    {
        if (main is null || !paused) return;
        paused = false;
        if (main.Device is { } d) AudioDevice.Resume(d);
        AudioDevice.Report("unpause", main.Clip, Gain());
    }

    void StopMain()
    {
        if (main is not null) Free(main);
        main = null;
    }

    static void Free(Voice v)
    {
        if (v.Device is { } d) AudioDevice.Free(d);
        v.Device = null;
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (main is not null && !paused)
        {
            main.Elapsed += dt;
            if (Finished(main))
            {
                if (loop)
                {
                    Free(main);
                    main = Start(main.Clip, 1f);
                }
                else StopMain();
            }
            else if (main.Device is { } d) AudioDevice.SetGain(d, Gain());
        }
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var s = shots[i];
            s.Elapsed += dt;
            if (Finished(s))
            {
                Free(s);
                shots.RemoveAt(i);
            }
            else if (s.Device is { } d) AudioDevice.SetGain(d, Gain(s.Scale));
        }
    }

    // A device voice ends when the device says so; a silent one when its clip's length has passed
    // (a clip of unknown length counts as one frame long).
    static bool Finished(Voice v) => v.Device is { } d ? !AudioDevice.IsPlaying(d) && v.Elapsed > 0f : v.Elapsed >= Math.Max(v.Clip.length, 1e-4f);

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
