using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Audio;
using Engine.Loop;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One frame (1/60 s) of sound with sixteen voices sounding: the engine frame in which the sources
/// move the mixer on, against a plain loop that sums the same sixteen voices of one decoded clip at a
/// gain, in the mixer's runs of contiguous samples, and clips them. The difference is the engine frame
/// and the mixer's voice bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    const int Voices = 16;
    const float Frame = 1f / 60f;
    const int FrameSamples = AudioDevice.SampleRate / 60 * AudioDevice.Channels;

    readonly HeadlessHost _host = new();
    readonly float[][] _buffers = new float[Voices][];
    readonly float[] _output = new float[FrameSamples];
    int _at;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        var samples = new short[AudioDevice.SampleRate * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.05) * 8000);
        var clip = AudioClip.FromPcm16("tone", samples, 1, AudioDevice.SampleRate);
        // The sixteen voices play one clip, decoded once: so do the floor's, from one buffer.
        var decoded = new float[samples.Length * AudioDevice.Channels];
        for (int i = 0; i < samples.Length; i++) decoded[2 * i] = decoded[2 * i + 1] = samples[i] / 32768f;
        for (int v = 0; v < Voices; v++)
        {
            var source = new SceneObject("s" + v).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.volume = 0.5f;
            source.Play();
            _buffers[v] = decoded;
        }
        _host.Step(Frame, Frame);
    }

    [Benchmark(Baseline = true)]
    public float PlainSum()
    {
        Array.Clear(_output);
        int length = _buffers[0].Length;
        // The mixer's own shape: each voice in runs of contiguous samples, wrapping between runs, not per sample.
        foreach (var b in _buffers)
        {
            int filled = 0, position = _at;
            while (filled < _output.Length)
            {
                int n = Math.Min(_output.Length - filled, length - position);
                var src = b.AsSpan(position, n);
                var dst = _output.AsSpan(filled, n);
                for (int i = 0; i < dst.Length; i++) dst[i] += src[i] * 0.5f;
                filled += n;
                position += n;
                if (position == length) position = 0;
            }
        }
        for (int i = 0; i < _output.Length; i++) _output[i] = Math.Clamp(_output[i], -1f, 1f);
        _at = (_at + _output.Length) % length;
        return _output[0];
    }

    [Benchmark]
    public int EngineFrame()
    {
        _host.Step(Frame, Frame);
        return AudioDevice.VoiceCount;
    }
}
