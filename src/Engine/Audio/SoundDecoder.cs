using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>The layout of a WAV file's sound, as read from its chunks and held to the bytes present.</summary>
/// <param name="DataOffset">Where the sample frames start.</param>
/// <param name="DataBytes">The bytes of whole frames present (no more than the 'data' chunk claims).</param>
/// <param name="DeclaredBytes">The bytes the 'data' chunk claims.</param>
public sealed record WavLayout(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int BlockAlign, int DataOffset, long DataBytes, long DeclaredBytes)
{
    public long Frames => DataBytes / BlockAlign;
}

/// <summary>
/// Sounds decoded in managed code into the mixer's stereo stream at <see cref="AudioDevice.SampleRate"/>: WAV
/// (PCM of 8, 16, 24 or 32 bits, or 32/64-bit float) read only from the bytes present, OGG Vorbis through a
/// managed decoder. Rates, channel counts and lengths are held to <see cref="MediaLimits"/> before anything is
/// allocated for the decoded sound.
/// </summary>
public static class SoundDecoder
{
    /// <summary>Reads a WAV file's chunks; every size is checked against the file.</summary>
    /// <exception cref="InvalidDataException">The chunks do not make a sound this decoder takes.</exception>
    public static WavLayout ReadWav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, align = 0;
        bool isFloat = false, haveFormat = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[((int)pos + 4)..]);
            long body = pos + 8;
            long present = Math.Min(size, d.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || present < 16) throw new InvalidDataException($"the 'fmt ' chunk holds {present} bytes, 16 at least are needed");
                var f = d.Slice((int)body, (int)present);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                long sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                align = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == 0xFFFE)
                {
                    // The extensible form names its real format in the first two bytes of its sub-format.
                    if (present < 40) throw new InvalidDataException("the extensible 'fmt ' chunk is too short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                isFloat = tag == 3;
                if (tag is not (1 or 3)) throw new InvalidDataException($"sample format {tag} is not PCM or float");
                if (channels < 1 || channels > MediaLimits.MaxChannels)
                    throw new InvalidDataException($"{channels} channels (1 to {MediaLimits.MaxChannels} are played)");
                if (sampleRate < MediaLimits.MinSampleRate || sampleRate > MediaLimits.MaxSampleRate)
                    throw new InvalidDataException($"a sample rate of {sampleRate} Hz ({MediaLimits.MinSampleRate} to {MediaLimits.MaxSampleRate} are played)");
                rate = (int)sampleRate;
                if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException($"{bits} bits per {(isFloat ? "float" : "PCM")} sample");
                if (align != channels * bits / 8)
                    throw new InvalidDataException($"a block align of {align} for {channels} channels of {bits} bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the 'data' chunk comes before any 'fmt ' chunk");
                long whole = present - present % align;
                if (whole <= 0) throw new InvalidDataException("the 'data' chunk holds no whole frame");
                return new WavLayout(channels, rate, bits, isFloat, align, (int)body, whole, size);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "the file has no 'data' chunk" : "the file has no 'fmt ' chunk");
    }

    /// <summary>
    /// The sound as interleaved stereo at the mixer's rate.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a sound this decoder takes, or longer than the limit.</exception>
    public static float[] Decode(byte[] bytes, string format)
    {
        return format switch
        {
            "wav" => DecodeWav(bytes),
            "ogg" => DecodeOgg(bytes),
            _ => throw new InvalidDataException($"sound format '{format}' is not decoded"),
        };
    }

    static float[] DecodeWav(byte[] bytes)
    {
        var w = ReadWav(bytes);
        long frames = w.Frames;
        CheckLength(frames, w.SampleRate);
        int size = w.BitsPerSample / 8, align = w.BlockAlign, offset = w.DataOffset;
        bool isFloat = w.IsFloat, mono = w.Channels == 1;
        // Read straight from the file's frames: only the mixer's copy is allocated.
        return Resample(frames, w.SampleRate, (i, c) =>
            Sample(bytes.AsSpan(offset + (int)(i * align) + (mono ? 0 : c * size), size), size, isFloat));
    }

    static float Sample(ReadOnlySpan<byte> s, int size, bool isFloat) => (size, isFloat) switch
    {
        (1, false) => (s[0] - 128) / 128f,
        (2, false) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f,
        (3, false) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
        (4, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        (4, true) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
    };

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static float[] DecodeOgg(byte[] bytes)
    {
        int whole = CheckOggPages(bytes);
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, 0, whole, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || channels > MediaLimits.MaxChannels)
                throw new InvalidDataException($"{channels} channels (1 to {MediaLimits.MaxChannels} are played)");
            if (rate < MediaLimits.MinSampleRate || rate > MediaLimits.MaxSampleRate)
                throw new InvalidDataException($"a sample rate of {rate} Hz ({MediaLimits.MinSampleRate} to {MediaLimits.MaxSampleRate} are played)");
            // The length the stream declares is not trusted: frames are taken as they decode, up to the limit.
            long most = (long)MediaLimits.MaxAudioSeconds * rate;
            var stereo = new List<float>();
            var buffer = new float[4096 * channels];
            long frames = 0;
            int got;
            while ((got = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                int n = got / channels;
                frames += n;
                if (frames > most) CheckLength(frames, rate);
                for (int i = 0; i < n; i++)
                {
                    float left = Finite(buffer[i * channels]);
                    stereo.Add(left);
                    stereo.Add(channels > 1 ? Finite(buffer[i * channels + 1]) : left);
                }
            }
            if (frames == 0) throw new InvalidDataException("the stream holds no sound");
            return Resample(frames, rate, (i, c) => stereo[(int)(2 * i + c)]);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The managed decoder reports a damaged stream in its own ways; all of them mean the same here.
            throw new InvalidDataException("the OGG stream does not decode: " + e.Message, e);
        }
    }

    /// <summary>A Vorbis packet gives at most half of the largest block of samples.</summary>
    const int MaxSamplesPerPacket = 4096;

    /// <summary>
    /// Walks the stream's pages before the decoder sees them: one logical stream, every page whole, and every
    /// sample count a page declares no more than its packets can give and within the length limit (the decoder
    /// trusts those counts). Gives the bytes of whole pages; a page cut off at the end is left out.
    /// </summary>
    static int CheckOggPages(ReadOnlySpan<byte> d)
    {
        int at = 0, pages = 0;
        long granule = 0;
        long packets = 0;
        uint serial = 0;
        long most = long.MaxValue;
        while (at + 27 <= d.Length)
        {
            if (!d.Slice(at, 4).SequenceEqual("OggS"u8) || d[at + 4] != 0)
                throw new InvalidDataException($"page {pages} of the OGG stream does not start as a page");
            int segments = d[at + 26];
            if (at + 27 + segments > d.Length) break;
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                byte lace = d[at + 27 + i];
                body += lace;
                if (lace < 255) packets++;
            }
            if (at + 27 + segments + body > d.Length) break;
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 14)..]);
            if (pages == 0)
            {
                serial = pageSerial;
                // The identification header: packet type 1, "vorbis", version, channels, rate.
                var id = d.Slice(at + 27 + segments, body);
                if (id.Length >= 16 && id[0] == 1 && id.Slice(1, 6).SequenceEqual("vorbis"u8))
                    most = (long)MediaLimits.MaxAudioSeconds * BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
            }
            else if (pageSerial != serial)
            {
                throw new InvalidDataException("the OGG file holds more than one stream");
            }
            long declared = BinaryPrimitives.ReadInt64LittleEndian(d[(at + 6)..]);
            if (declared != -1)
            {
                if (declared < granule || declared - granule > packets * MaxSamplesPerPacket)
                    throw new InvalidDataException($"page {pages} of the OGG stream declares {declared} samples, more than its packets can give");
                if (declared > most) throw new InvalidDataException($"the OGG stream declares {declared} samples, longer than the {MediaLimits.MaxAudioSeconds}-second limit");
                granule = declared;
                packets = 0;
            }
            at += 27 + segments + body;
            pages++;
        }
        if (pages == 0) throw new InvalidDataException("the OGG stream holds no whole page");
        return at;
    }

    static void CheckLength(long frames, int rate)
    {
        double seconds = frames / (double)rate;
        if (seconds > MediaLimits.MaxAudioSeconds)
            throw new InvalidDataException($"it lasts {seconds:F0} s, longer than the {MediaLimits.MaxAudioSeconds}-second limit");
    }

    /// <summary>Linear resampling of stereo frames (frame i, channel c) to interleaved stereo at the mixer's rate.</summary>
    static float[] Resample(long frames, int rate, Func<long, int, float> sample)
    {
        long outFrames = rate == AudioDevice.SampleRate ? frames : Math.Max(1, (long)Math.Round(frames * (double)AudioDevice.SampleRate / rate));
        var output = new float[outFrames * 2];
        double step = (double)rate / AudioDevice.SampleRate;
        for (long i = 0; i < outFrames; i++)
        {
            double at = i * step;
            long j = Math.Min((long)at, frames - 1);
            long k = Math.Min(j + 1, frames - 1);
            float t = (float)(at - j);
            for (int c = 0; c < 2; c++)
            {
                float a = sample(j, c);
                output[2 * i + c] = t == 0f || j == k ? a : a + (sample(k, c) - a) * t;
            }
        }
        return output;
    }
}
