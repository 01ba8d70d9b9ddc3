using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>A benchmark method that runs NLua: its Lua 5.4 exports the same C symbols as LuaJIT, so the two
/// must never be loaded into one process.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UsesNLuaAttribute : Attribute;

/// <summary>
/// Runs benchmark methods ("PbBench.GoogleDecode,PbBench.LuaDecode") in a plain loop for a while, with
/// their setups, taking turns: for a sampling profiler, and for a quick comparison on a busy machine
/// (the fastest and the median invocation of each, and their ratios to the first method's):
/// <c>--loop Class.Method[,Class.Method...] [seconds]</c>. NLua's methods asked for beside LuaJIT's run
/// in a process of their own, after the others, and their figures are merged into the same table.
/// </summary>
internal static class LoopRunner
{
    const string ResultsFlag = "--loop-results";

    sealed record Target(string Name, Type Type, MethodInfo Method, bool UsesNLua);

    sealed record Result(string Name, double Min, double Median, int Runs);

    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "--loop" or ResultsFlag;

    public static int Run(string[] args)
    {
        if (args.Length < 2)
            return Fail("usage: --loop Class.Method[,Class.Method...] [seconds]");
        double seconds = 10;
        if (args.Length > 2 && (!double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0)))
            return Fail($"the loop's length must be a positive number of seconds, got '{args[2]}'");
        string[] names = args[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0)
            return Fail("no benchmark method named; usage: --loop Class.Method[,Class.Method...] [seconds]");

        var targets = new List<Target>();
        var unknown = new List<string>();
        foreach (string name in names)
        {
            Target? t = Resolve(name);
            if (t == null) unknown.Add(name); else targets.Add(t);
        }
        if (unknown.Count > 0)
            return Fail($"no benchmark method {string.Join(", ", unknown.Select(n => "'" + n + "'"))}; known: {string.Join(", ", Known())}");

        if (args[0] == ResultsFlag)
        {
            foreach (Result r in Measure(targets, seconds))
                Console.WriteLine(string.Join('\t', "RESULT", r.Name, r.Min.ToString("R", CultureInfo.InvariantCulture), r.Median.ToString("R", CultureInfo.InvariantCulture), r.Runs));
            return 0;
        }

        var here = targets.Where(t => !t.UsesNLua).ToList();
        var apart = targets.Where(t => t.UsesNLua).ToList();
        var results = new List<Result>();
        if (here.Count > 0 && apart.Count > 0)
        {
            Console.WriteLine("[bench] the NLua methods run in a process of their own after the others: NLua's Lua and LuaJIT export the same C symbols");
            results.AddRange(Measure(here, seconds));
            List<Result>? remote = MeasureInChild(apart, seconds);
            if (remote == null) return 1;
            results.AddRange(remote);
        }
        else results.AddRange(Measure(targets, seconds));

        var byName = results.ToDictionary(r => r.Name);
        Result first = byName[targets[0].Name];
        foreach (Target t in targets)
        {
            Result r = byName[t.Name];
            string where = here.Count > 0 && t.UsesNLua ? "  own process" : "";
            Console.WriteLine($"{r.Name,-30} min {r.Min,9:F1} ns  median {r.Median,9:F1} ns  ratio min {r.Min / first.Min:F2}  median {r.Median / first.Median:F2}  ({r.Runs} runs){where}");
        }
        return 0;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("[bench] " + message);
        return 2;
    }

    static Target? Resolve(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1) return null;
        Type? type = typeof(LoopRunner).Assembly.GetType("Bench." + name[..dot]);
        MethodInfo? method = type?.GetMethod(name[(dot + 1)..], BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (type == null || method?.GetCustomAttribute<BenchmarkAttribute>() == null) return null;
        return new Target(name, type, method, method.IsDefined(typeof(UsesNLuaAttribute)));
    }

    static IEnumerable<string> Known() =>
        typeof(LoopRunner).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.IsDefined(typeof(BenchmarkAttribute))).Select(m => t.Name + "." + m.Name))
            .Order(StringComparer.Ordinal);

    static List<Result> Measure(List<Target> targets, double seconds)
    {
        var instances = new Dictionary<Type, object>();
        var setupsRun = new HashSet<MethodInfo>();
        var runs = targets.Select(t => Prepare(t, instances, setupsRun)).ToArray();
        var times = runs.Select(_ => new List<double>()).ToList();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < runs.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runs[i].Method.Invoke(runs[i].Bench, null);
                times[i].Add(Stopwatch.GetElapsedTime(t0).TotalNanoseconds / runs[i].PerInvoke);
            }
        }
        return targets.Select((t, i) => new Result(t.Name, times[i].Min(), Median(times[i]), times[i].Count)).ToList();
    }

    static (object Bench, MethodInfo Method, int PerInvoke) Prepare(Target target, Dictionary<Type, object> instances, HashSet<MethodInfo> setupsRun)
    {
        // One instance per class, each setup run once: some setups hold process-wide resources (state ids).
        if (!instances.TryGetValue(target.Type, out object? bench)) instances[target.Type] = bench = Activator.CreateInstance(target.Type)!;
        foreach (MethodInfo m in target.Type.GetMethods())
        {
            var setup = m.GetCustomAttribute<GlobalSetupAttribute>();
            if (setup == null) continue;
            bool mine = setup.Targets == null || setup.Targets.Length == 0 || setup.Targets.Contains(target.Method.Name);
            if (mine && setupsRun.Add(m)) m.Invoke(bench, null);
        }
        int per = target.Method.GetCustomAttribute<BenchmarkAttribute>()?.OperationsPerInvoke ?? 1;
        return (bench, target.Method, per);
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>Runs the targets in a new process of this program and reads its figures back; null (with a
    /// message) when that process fails.</summary>
    static List<Result>? MeasureInChild(List<Target> targets, double seconds)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Bench.dll" the program is an argument of the host; as an apphost it is the host.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LoopRunner).Assembly.Location);
        start.ArgumentList.Add(ResultsFlag);
        start.ArgumentList.Add(string.Join(',', targets.Select(t => t.Name)));
        start.ArgumentList.Add(seconds.ToString("R", CultureInfo.InvariantCulture));
        using var child = Process.Start(start);
        if (child == null) { Console.Error.WriteLine("[bench] could not start a process for the NLua methods"); return null; }
        var results = new List<Result>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            string[] f = line.Split('\t');
            if (f.Length == 5 && f[0] == "RESULT")
                results.Add(new Result(f[1], double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture)));
            else Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || results.Count != targets.Count)
        {
            Console.Error.WriteLine($"[bench] the process for the NLua methods failed (exit code {child.ExitCode})");
            return null;
        }
        return results;
    }
}
