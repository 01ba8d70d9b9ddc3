using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Loop;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output: our own mixer over decoded samples. Every voice is summed at its gain into one
/// stereo stream, clipped to full scale; when a host enables output and a device opens, that stream
/// is what the device plays, and otherwise the same mixer renders it into nothing but the captures,
/// at the frame's pace. Either way a capture sees the exact samples and every play, stop and gain
/// change. Main thread only.
/// </summary>
public static class AudioDevice
{
    /// <summary>Frames per second of the mixed stream.</summary>
    public const int SampleRate = 48000;

    /// <summary>The mixed stream is stereo, interleaved left then right.</summary>
    public const int Channels = 2;

    /// <summary>At or below this many decibels a voice is silent.</summary>
    public const float SilentDecibels = -80f;

    // Frames handed to the device per refill: about 43 ms, twice over.
    const int DeviceChunk = 2048;

    static bool _triedOpen;
    static bool _open;
    static AudioStream _stream;
    static readonly ConditionalWeakTable<AudioClip, Decoded> _decoded = [];
    static readonly List<MixVoice> _voices = [];
    static readonly List<AudioCapture> _captures = [];
    static int _pumpedFrame = -1;
    static double _owedFrames;
    static float[] _scratch = [];
    static bool _focusPaused;

    static AudioDevice() => EngineStatics.Register("audio voices", Reset);

    /// <summary>Set by a host that has somewhere to play sound; headless hosts leave it off.</summary>
    public static bool Enabled { get; set; }

    public static bool IsOpen => _open;

    /// <summary>Voices still sounding (a paused one counts).</summary>
    public static int VoiceCount => _voices.Count;

    /// <summary>While the application is out of focus the mix holds where it is and plays silence.</summary>
    public static bool FocusPaused
    {
        get => _focusPaused;
        set
        {
            if (_focusPaused == value) return;
            _focusPaused = value;
            if (_open) { if (value) Raylib.PauseAudioStream(_stream); else Raylib.ResumeAudioStream(_stream); }
            Report(value ? "focus-pause" : "focus-resume", null, 0f);
        }
    }

    static void Reset()
    {
        _voices.Clear();
        _pumpedFrame = -1;
        _owedFrames = 0;
        _focusPaused = false;
    }

    /// <summary>Starts recording every play, stop and gain change, and the mixed samples, until disposed.</summary>
    public static AudioCapture StartCapture()
    {
        var c = new AudioCapture();
        _captures.Add(c);
        return c;
    }

    internal static void StopCapture(AudioCapture c) => _captures.Remove(c);

    internal static void Report(string what, AudioClip? clip, float gain)
    {
        if (_captures.Count == 0) return;
        var e = new AudioCapture.Entry(what, clip?.Name ?? "", gain);
        foreach (var c in _captures.ToArray()) c.Add(e);
    }

    static bool EnsureOpen()
    {
        if (_open || !Enabled) return _open;
        if (_triedOpen) return false;
        _triedOpen = true;
        try
        {
            // The probe's own reports of a missing device (the sound library's search, the engine's
            // warning) are noise beside the one line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            AlsaErrors.Quiet();
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                AlsaErrors.Restore();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            _open = Raylib.IsAudioDeviceReady();
            if (_open)
            {
                Raylib.SetAudioStreamBufferSizeDefault(DeviceChunk);
                _stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
                _open = Raylib.IsAudioStreamValid(_stream);
                if (_open) Raylib.PlayAudioStream(_stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _open = false;
        }
        if (!_open) EngineConsole.LogWarning("audio: no output device opened; the mix is rendered without sound");
        return _open;
    }

    /// <summary>The clip as mixer samples, decoded once per clip; none (with an error naming the clip) when it does not decode.</summary>
    internal static float[]? Samples(AudioClip clip)
    {
        if (_decoded.TryGetValue(clip, out var known)) return known.Data;
        float[]? data = null;
        try
        {
            data = SoundDecoder.Decode(clip.Bytes.ToArray(), clip.format);
        }
        catch (InvalidDataException e)
        {
            EngineConsole.LogError($"audio: clip '{clip.Name}' does not decode, it stays silent: {e.Message}");
        }
        _decoded.AddOrUpdate(clip, new Decoded(data));
        return data;
    }

    /// <summary>Seconds the clip lasts in the mix, or none when it does not decode.</summary>
    public static double? DecodedLength(AudioClip clip) =>
        Samples(clip) is { } data ? data.Length / (double)(Channels * SampleRate) : null;

    /// <summary>A new voice for the clip, started at the gain; a clip that does not decode keeps its length in silence.</summary>
    internal static MixVoice Start(AudioClip clip, float gain, bool loop)
    {
        EnsureOpen();
        var samples = Samples(clip);
        long frames = samples is not null ? samples.Length / Channels : Math.Max(1, (long)Math.Ceiling(clip.length * SampleRate));
        var v = new MixVoice(samples, frames) { Gain = gain, Loop = loop };
        _voices.Add(v);
        return v;
    }

    internal static void Free(MixVoice v)
    {
        v.Done = true;
        _voices.Remove(v);
    }

    /// <summary>
    /// Moves the mix on by one frame of the loop (once a frame, whoever asks first): with a device, as
    /// much as it has taken; without one, the frame's time.
    /// </summary>
    internal static void Pump()
    {
        if (_pumpedFrame == Time.frameCount) return;
        _pumpedFrame = Time.frameCount;
        if (_focusPaused) return;
        if (_open)
        {
            while (Raylib.IsAudioStreamProcessed(_stream)) Feed(DeviceChunk);
            return;
        }
        _owedFrames += Time.unscaledDeltaTime * (double)SampleRate;
        int frames = (int)Math.Min(_owedFrames, SampleRate);
        _owedFrames -= frames;
        if (_owedFrames > SampleRate) _owedFrames = 0;
        if (frames > 0) Feed(frames);
    }

    static unsafe void Feed(int frames)
    {
        if (_scratch.Length < frames * Channels) _scratch = new float[frames * Channels];
        var buffer = _scratch.AsSpan(0, frames * Channels);
        Mix(buffer);
        if (_open)
        {
            fixed (float* p = buffer) Raylib.UpdateAudioStream(_stream, p, frames);
        }
        foreach (var c in _captures) c.AddSamples(buffer);
    }

    /// <summary>Sums every playing voice into the buffer at its gain, clips to full scale, and moves the voices on.</summary>
    internal static void Mix(Span<float> buffer)
    {
        buffer.Clear();
        int frames = buffer.Length / Channels;
        foreach (var v in _voices)
        {
            if (v.Paused || v.Done) continue;
            int at = 0;
            while (at < frames && !v.Done)
            {
                int n = (int)Math.Min(frames - at, v.Frames - v.Position);
                if (v.Data is { } data && v.Gain > 0f)
                {
                    var src = data.AsSpan((int)(v.Position * Channels), n * Channels);
                    var dst = buffer.Slice(at * Channels, n * Channels);
                    float g = v.Gain;
                    for (int i = 0; i < dst.Length; i++) dst[i] += src[i] * g;
                }
                at += n;
                v.Position += n;
                if (v.Position >= v.Frames)
                {
                    if (v.Loop) v.Position = 0;
                    else v.Done = true;
                }
            }
        }
        // Levels above 0 dB may sum past full scale; what cannot be played is cut, not wrapped.
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        _voices.RemoveAll(v => v.Done);
    }

    /// <summary>
    /// Linear gain for decibels: 0 dB is 1, +20 dB is 10, -20 dB is 0.1; at or below -80 dB (the
    /// mute level) silence. A mix pushed past full scale by gains above 1 is clipped.
    /// </summary>
    public static float DecibelsToGain(float db) => float.IsFinite(db) && db > SilentDecibels ? MathF.Pow(10f, db / 20f) : 0f;

    sealed record Decoded(float[]? Data);
}

/// <summary>One sounding clip in the mix.</summary>
internal sealed class MixVoice(float[]? data, long frames)
{
    public readonly float[]? Data = data;
    public readonly long Frames = frames;
    public long Position;
    public float Gain;
    public bool Loop;
    public bool Paused;
    public bool Done;

    public float Seconds => (float)((double)Position / AudioDevice.SampleRate);
}

/// <summary>What the audio layer was asked to do, in order, and the mixed samples it put out since.</summary>
public sealed class AudioCapture : IDisposable
{
    public readonly record struct Entry(string What, string Clip, float Gain);

    readonly List<Entry> _entries = [];
    readonly List<float> _samples = [];

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The mixed stream since the capture started or was cleared: stereo, interleaved, -1 to 1.</summary>
    public IReadOnlyList<float> Samples => _samples;

    /// <summary>Seconds of mixed sound captured.</summary>
    public double Seconds => _samples.Count / (double)(AudioDevice.Channels * AudioDevice.SampleRate);

    internal void Add(Entry e) => _entries.Add(e);

    internal void AddSamples(ReadOnlySpan<float> mixed)
    {
        // Bounded: a forgotten capture keeps at most a minute of sound.
        if (_samples.Count > 60 * AudioDevice.SampleRate * AudioDevice.Channels) return;
        foreach (float s in mixed) _samples.Add(s);
    }

    /// <summary>Root mean square of the captured samples.</summary>
    public float Rms()
    {
        if (_samples.Count == 0) return 0f;
        double sum = 0;
        foreach (float s in _samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / _samples.Count);
    }

    /// <summary>The largest magnitude captured.</summary>
    public float Peak()
    {
        float peak = 0f;
        foreach (float s in _samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public void Clear()
    {
        _entries.Clear();
        _samples.Clear();
    }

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
