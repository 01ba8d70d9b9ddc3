namespace Engine.Assets;

/// <summary>
/// A sound kept as its encoded bytes (WAV or OGG); the audio layer decodes it when it plays.
/// The length is known up front only for PCM WAV files.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly byte[] data;

    public AudioClip(string name, byte[] data) : base(name)
    {
        this.data = data;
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

    public ReadOnlySpan<byte> Bytes => data;

    public byte[] GetBytes() => (byte[])data.Clone();

    static string DetectFormat(byte[] d)
    {
        if (d.Length >= 12 && d.AsSpan(0, 4).SequenceEqual("RIFF"u8) && d.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (d.Length >= 4 && d.AsSpan(0, 4).SequenceEqual("OggS"u8)) return "ogg";
        return "unknown";
    }

    void ReadWavHeader(byte[] d)
    {
        int pos = 12;
        int bitsPerSample = 0;
        while (pos + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0) return;
            var id = d.AsSpan(pos, 4);
            if (id.SequenceEqual("fmt "u8) && pos + 24 <= d.Length)
            {
                channels = BitConverter.ToInt16(d, pos + 10);
                frequency = BitConverter.ToInt32(d, pos + 12);
                bitsPerSample = BitConverter.ToInt16(d, pos + 22);
            }
            else if (id.SequenceEqual("data"u8))
            {
                int frame = channels * bitsPerSample / 8;
                int available = Math.Min(size, d.Length - pos - 8);
                samples = frame > 0 ? available / frame : 0;
                return;
            }
            pos += 8 + size + (size & 1);
        }
    }
}
