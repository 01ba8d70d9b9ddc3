namespace Engine.Assets;

/// <summary>
/// A sound kept as its encoded bytes (WAV or OGG); the audio layer decodes it when it plays.
/// The length is known up front only for PCM WAV files.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly byte[] _data;

    public AudioClip(string name, byte[] data) : base(name)
    {
        this._data = data;
        format = DetectFormat(data);
        if (format == "wav") ReadWavHeader(data);
    }

    /// <summary>A PCM WAV clip of 16-bit samples (interleaved when there are several channels).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (short s in samples) w.Write(s);
        w.Flush();
        return new AudioClip(name, ms.ToArray());
    }

    /// <summary>"wav", "ogg" or "unknown".</summary>
    public string format { get; }

    public int channels { get; private set; }

    public int frequency { get; private set; }

    public int samples { get; private set; }

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public ReadOnlySpan<byte> Bytes => _data;

    public byte[] GetBytes() => (byte[])_data.Clone();

    static string DetectFormat(byte[] d)
    {
        if (d.Length >= 12 && d.AsSpan(0, 4).SequenceEqual("RIFF"u8) && d.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (d.Length >= 4 && d.AsSpan(0, 4).SequenceEqual("OggS"u8)) return "ogg";
        return "unknown";
    }

    /// <summary>Why the WAV header was not taken; empty when it was (or the clip is not a WAV).</summary>
    public string headerError { get; private set; } = "";

    void ReadWavHeader(byte[] d)
    {
        try
        {
            var w = Audio.SoundDecoder.ReadWav(d);
            channels = w.Channels;
            frequency = w.SampleRate;
            samples = (int)Math.Min(w.Frames, int.MaxValue);
            if (w.DataBytes < w.DeclaredBytes)
                EngineConsole.LogWarning($"Clip '{Name}': its 'data' chunk claims {w.DeclaredBytes} bytes and {w.DataBytes} are present; only those are played");
        }
        catch (InvalidDataException e)
        {
            // The clip stays a silent one of no length; the mixer says so, naming it, when it is played.
            headerError = e.Message;
        }
    }
}
