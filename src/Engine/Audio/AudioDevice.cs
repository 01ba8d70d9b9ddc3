using Engine.Assets;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output. It stays closed (silent) until a host enables it, and stays silent when no device
/// opens; either way every play is also reported to a capture that tests and headless runs read.
/// Main thread only.
/// </summary>
public static class AudioDevice
{
    static bool triedOpen;
    static bool open;
    static readonly Dictionary<AudioClip, Sound> sounds = [];
    static readonly List<AudioCapture> captures = [];

    /// <summary>Set by a host that has somewhere to play sound; headless hosts leave it off.</summary>
    public static bool Enabled { get; set; }

    public static bool IsOpen => open;

    /// <summary>Starts recording every play, stop and gain change until disposed.</summary>
    public static AudioCapture StartCapture()
    {
        var c = new AudioCapture();
        captures.Add(c);
        return c;
    }

    internal static void StopCapture(AudioCapture c) => captures.Remove(c);

    internal static void Report(string what, AudioClip? clip, float gain)
    {
        if (captures.Count == 0) return;
        var e = new AudioCapture.Entry(what, clip?.Name ?? "", gain);
        foreach (var c in captures.ToArray()) c.Add(e);
    }

    static bool EnsureOpen()
    {
        if (open || !Enabled) return open;
        if (triedOpen) return false;
        triedOpen = true;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            open = false;
        }
        if (!open) EngineConsole.LogWarning("audio: no output device opened; sound stays silent");
        return open;
    }

    /// <summary>A new voice for the clip, or none when nothing can play (the caller keeps time by itself).</summary>
    internal static unsafe Sound? NewVoice(AudioClip clip)
    {
        if (!EnsureOpen() || clip.format == "unknown") return null;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var bytes = clip.Bytes.ToArray();
            Wave wave = Raylib.LoadWaveFromMemory(clip.format == "ogg" ? ".ogg" : ".wav", bytes);
            if (wave.SampleCount == 0)
            {
                EngineConsole.LogWarning($"audio: clip '{clip.Name}' does not decode");
                return null;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            sounds[clip] = sound;
        }
        return Raylib.LoadSoundAlias(sound);
    }

    internal static void PlayVoice(Sound voice, float gain)
    {
        Raylib.SetSoundVolume(voice, gain);
        Raylib.PlaySound(voice);
    }

    internal static void SetGain(Sound voice, float gain) => Raylib.SetSoundVolume(voice, gain);

    internal static bool IsPlaying(Sound voice) => Raylib.IsSoundPlaying(voice);

    internal static void Pause(Sound voice) => Raylib.PauseSound(voice);

    internal static void Resume(Sound voice) => Raylib.ResumeSound(voice);

    internal static void Free(Sound voice)
    {
        Raylib.StopSound(voice);
        Raylib.UnloadSoundAlias(voice);
    }

    /// <summary>Linear gain for decibels: 0 dB is 1, +20 dB is 10, -80 dB is 0.0001.</summary>
    public static float DecibelsToGain(float db) => float.IsFinite(db) ? MathF.Pow(10f, db / 20f) : 0f;
}

/// <summary>What the audio layer was asked to do, in order.</summary>
public sealed class AudioCapture : IDisposable
{
    public readonly record struct Entry(string What, string Clip, float Gain);

    readonly List<Entry> entries = [];

    public IReadOnlyList<Entry> Entries => entries;

    internal void Add(Entry e) => entries.Add(e);

    public void Clear() => entries.Clear();

    public void Dispose() => AudioDevice.StopCapture(this);
}

/// <summary>The audio configuration: the device-change event that managers listen to (main thread).</summary>
public static class AudioSettings
{
    /// <summary>Raised with true when the output device changed.</summary>
    public static event Action<bool>? OnAudioConfigurationChanged;

    /// <summary>Tells every listener that the audio configuration changed (hosts and tests).</summary>
    public static void RaiseConfigurationChanged(bool deviceWasChanged) => OnAudioConfigurationChanged?.Invoke(deviceWasChanged);
}
