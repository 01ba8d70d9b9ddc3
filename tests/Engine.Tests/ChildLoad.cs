using System.Diagnostics;
using Engine.Assets;

namespace Engine.Tests;

/// <summary>The test assembly's entry point: normally idle, or a child process that loads one asset or opens windows.</summary>
public static class TestProgram
{
    public static int Main(string[] args) => args.Length == 0 ? 0 : args[0] switch
    {
        ChildLoad.Verb => ChildLoad.Run(args[1..]),
        Render.ChildWindow.Verb => Render.ChildWindow.Run(args[1..]),
        _ => 0,
    };
}

/// <summary>
/// Loads one asset from a bundle file in a child process of this assembly and reports what came back
/// and what was logged, so an asset that loads itself for ever can end only that process.
/// </summary>
public static class ChildLoad
{
    public const string Verb = "child-load";

    /// <summary>Kinds whose readers load another asset of the bundle by the name their entry holds,
    /// without saying what they make, so only the bundle's own guards stand between them and the stack.</summary>
    public const string ReferKind = "test-refer";

    public sealed record Outcome(int ExitCode, string Result, string Output);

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
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string result = output.Split('\n').FirstOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal))?[8..].Trim() ?? "";
        return new Outcome(child.ExitCode, result, output + errors.Result);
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
        foreach (var (t, text) in capture.Lines) Console.WriteLine(t + ": " + text);
        return 0;
    }
}
