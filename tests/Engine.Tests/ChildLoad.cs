using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests;

/// <summary>The test assembly's entry point: normally idle, or a child process that loads one asset or opens windows.</summary>
public static class TestProgram
{
    public static int Main(string[] args) => args.Length == 0 ? 0 : args[0] switch
    {
        ChildLoad.Verb => ChildLoad.Run(args[1..]),
        Render.ChildWindow.Verb => Render.ChildWindow.Run(args[1..]),
        Audio.ChildAudio.Verb => Audio.ChildAudio.Run(args[1..]),
        _ => 0,
    };
}

/// <summary>
/// Loads one asset from a bundle file in a child process of this assembly, puts it to use as the game
/// would (a font draws a text, a sound is decoded for the mix), and reports what came back, what was
/// logged and the child's peak resident size, so an asset that loads itself for ever or takes the
/// native side down can end only that process.
/// </summary>
public static class ChildLoad
{
    public const string Verb = "child-load";

    /// <summary>Kinds whose readers load another asset of the bundle by the name their entry holds,
    /// without saying what they make, so only the bundle's own guards stand between them and the stack.</summary>
    public const string ReferKind = "test-refer";

    /// <summary>What the child said: the asset's type (or "none"), what using it gave (<see cref="Used"/>), its output and its peak resident size.</summary>
    public sealed record Outcome(int ExitCode, string Result, string Used, string Output, long PeakRssBytes)
    {
        public double PeakRssMiB => PeakRssBytes / (1024.0 * 1024.0);

        public override string ToString() => $"exit {ExitCode}, result {Result}, used {Used}, peak RSS {PeakRssMiB:F0} MiB\n{Output}";
    }

    /// <summary>The text a font draws in the child.</summary>
    public const string SampleText = "AB";

    /// <summary>Runs the child and waits for it.</summary>
    public static Outcome Load(string bundlePath, string assetName, string typeName) => Start([Verb, bundlePath, assetName, typeName]);

    /// <summary>Runs this assembly in a child process with the arguments (a verb first) and the environment
    /// changes given (null removes a variable), and waits for it; its "result: " line is the outcome's result.</summary>
    public static Outcome Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            ArgumentList = { "exec", typeof(ChildLoad).Assembly.Location },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var reading = child.StandardOutput.ReadToEndAsync();
        // A load that never ends is a failure to report, not a test run that hangs: the child is killed at the limit.
        if (!child.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            child.WaitForExit();
            return new Outcome(-1, "", "", "killed after 120 s\n" + reading.Result + errors.Result, 0);
        }
        string output = reading.Result;
        string Line(string key) => output.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..].Trim() ?? "";
        long.TryParse(Line("peak-rss: "), NumberStyles.None, CultureInfo.InvariantCulture, out long rss);
        return new Outcome(child.ExitCode, Line("result: "), Line("used: "), output + errors.Result, rss);
    }

    internal static int Run(string[] args)
    {
        EngineConsole.EchoToStandardStreams = false;
        AssetKinds.Register(ReferKind, (bundle, name, data) =>
        {
            bundle.LoadAsset(System.Text.Encoding.UTF8.GetString(data), typeof(Asset));
            return new TextAsset(name, data);
        });
        using var capture = EngineConsole.StartCapture();
        using var bundle = Bundle.LoadFromFile(args[0], Bundle.PrefixLength);
        var type = typeof(Asset).Assembly.GetType("Engine.Assets." + args[2]) ?? typeof(Asset);
        var asset = bundle?.LoadAsset(args[1], type);
        Console.WriteLine("result: " + (asset is null ? "none" : asset.GetType().Name));
        Console.WriteLine("used: " + Use(asset));
        foreach (var (t, text) in capture.Lines) Console.WriteLine(t + ": " + text);
        Console.WriteLine("peak-rss: " + PeakRss());
        return 0;
    }

    /// <summary>What the game does with an asset of this kind, and what came of it.</summary>
    static string Use(Asset? asset)
    {
        switch (asset)
        {
            case FontAsset font:
                var text = new SceneObject("label").AddComponent<Text>();
                text.rectTransform.sizeDelta = new Vector2(600, 200);
                text.fontSize = 32;
                text.font = font;
                text.text = SampleText;
                text.FillMesh(new VertexHelper());
                var drawn = text.resolvedFont;
                if (drawn is null) return "no font";
                var atlas = FontAtlas.For(drawn);
                int inked = SampleText.Count(c => atlas.TryGet(c, text.fontSize, false, out var glyph) && glyph.Width > 0);
                return $"drawn in {drawn.Name}, {inked} glyphs with ink";
            case AudioClip clip:
                return AudioDevice.DecodedLength(clip) is double seconds ? "decoded " + seconds.ToString("F3", CultureInfo.InvariantCulture) + " s" : "not decoded";
            case Texture2D texture:
                return $"{texture.width}x{texture.height}";
            case Sprite sprite:
                var r = sprite.rect;
                return FormattableString.Invariant($"rect {r.x} {r.y} {r.width} {r.height} of {sprite.texture.width}x{sprite.texture.height}");
            default:
                return "";
        }
    }

    /// <summary>The process's peak resident size in bytes (VmHWM).</summary>
    static long PeakRss()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }

        return 0;
    }
}
