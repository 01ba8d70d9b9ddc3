using Engine.Assets;
using Engine.Video;
using StbImageWriteSharp;

namespace MediaGen;

/// <summary>
/// Makes the sample's media into a content folder: the intro clip (motion JPEG) and the sounds
/// (synthesized, 16-bit PCM WAV), the same bytes each time. The build runs it into content/ once the tool
/// is built (see MediaGen.csproj), so the files are not checked in; by hand:
/// dotnet run --project tools/MediaGen -- content
/// </summary>
public static class Program
{
    public const int ClipWidth = 180, ClipHeight = 320, ClipFps = 15, ClipFrames = 45;

    /// <summary>The intro's two fields of colour: the upper three fifths and the lower two.</summary>
    public static readonly (byte R, byte G, byte B) Upper = (230, 110, 30), Lower = (20, 150, 160);

    const int Rate = 22050;

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: MediaGen CONTENT_FOLDER");
            return 2;
        }
        string content = args[0];
        var intro = IntroClip();
        // The intro scene reads the loose copy; the panels' video manager takes the clip from its bundle folder.
        Write(Path.Combine(content, "Video", "intro.avi"), intro);
        Write(Path.Combine(content, "Assets", "video_intro", "intro.avi"), intro);
        string audio = Path.Combine(content, "Assets", "audio");
        Write(Path.Combine(audio, "UI__common_click.wav"), Wav(Click()));
        Write(Path.Combine(audio, "UI__panel_open.wav"), Wav(Chime()));
        Write(Path.Combine(audio, "bgm_main.wav"), Wav(MusicLoop()));
        return 0;
    }

    static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        Console.WriteLine($"{path}: {data.Length} bytes");
    }

    /// <summary>Two fields of colour with a white bar sweeping across the seam, three seconds long.</summary>
    public static byte[] IntroClip()
    {
        var frames = new List<byte[]>();
        int seam = ClipHeight * 3 / 5;
        for (int f = 0; f < ClipFrames; f++)
        {
            var px = new byte[ClipWidth * ClipHeight * 3];
            int barX = f * (ClipWidth - 24) / (ClipFrames - 1);
            for (int y = 0; y < ClipHeight; y++)
            {
                for (int x = 0; x < ClipWidth; x++)
                {
                    var c = y < seam ? Upper : Lower;
                    bool bar = x >= barX && x < barX + 24 && Math.Abs(y - seam) < 12;
                    int i = (y * ClipWidth + x) * 3;
                    (px[i], px[i + 1], px[i + 2]) = bar ? ((byte)255, (byte)255, (byte)255) : c;
                }
            }
            var ms = new MemoryStream();
            new ImageWriter().WriteJpg(px, ClipWidth, ClipHeight, ColorComponents.RedGreenBlue, ms, 85);
            frames.Add(ms.ToArray());
        }
        return MjpegAvi.Write(frames, ClipWidth, ClipHeight, ClipFps);
    }

    static byte[] Wav(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767);
        return AudioClip.FromPcm16("sound", pcm, 1, Rate).GetBytes();
    }

    /// <summary>A short tick: a falling tone under a fast decay, with a touch of noise at its start.</summary>
    static float[] Click()
    {
        var s = new float[Rate * 60 / 1000];
        var noise = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t * 90);
            double tone = Math.Sin(2 * Math.PI * (1800 - 6000 * t) * t);
            s[i] = (float)(0.5 * env * tone + 0.15 * Math.Exp(-t * 400) * (noise.NextDouble() * 2 - 1));
        }
        return s;
    }

    /// <summary>Two rising notes, for a panel opening.</summary>
    static float[] Chime()
    {
        var s = new float[Rate * 35 / 100];
        double[] notes = [659.25, 987.77];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            int n = t < 0.12 ? 0 : 1;
            double start = n == 0 ? 0 : 0.12;
            double env = Math.Exp(-(t - start) * 14) * Math.Min(1, (t - start) * 400);
            s[i] = (float)(0.35 * env * (Math.Sin(2 * Math.PI * notes[n] * t) + 0.3 * Math.Sin(4 * Math.PI * notes[n] * t)));
        }
        return s;
    }

    /// <summary>
    /// Four seconds that loop without a click: a soft chord progression (whole cycles of every tone
    /// fit the loop) under a gentle pulse.
    /// </summary>
    static float[] MusicLoop()
    {
        const double seconds = 4;
        var s = new float[(int)(Rate * seconds)];
        // Each chord lasts one second; every frequency is a whole number of hertz, so each second ends in phase.
        int[][] chords = [[220, 277, 330], [196, 247, 294], [175, 220, 262], [196, 247, 294]];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            int c = (int)t % chords.Length;
            double local = t - Math.Floor(t);
            double swell = 0.6 + 0.4 * Math.Sin(Math.PI * local);
            double pulse = 0.75 + 0.25 * Math.Cos(2 * Math.PI * 2 * t);
            double v = 0;
            foreach (int f in chords[c]) v += Math.Sin(2 * Math.PI * f * t);
            s[i] = (float)(0.12 * swell * pulse * v);
        }
        return s;
    }
}
