using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>A benchmark method that runs NLua: its Lua 5.4 exports the same C symbols as LuaJIT, so the two
/// must never be loaded into one process.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UsesNLuaAttribute : Attribute;

/// <summary>The figures of one benchmark method in the loop: per operation, in nanoseconds.</summary>
public sealed record LoopResult(string Name, double Min, double Median, int Runs, IReadOnlyList<double> Samples);

/// <summary>
/// Runs benchmark methods ("PbBench.GoogleDecode,PbBench.LuaDecode") in a plain loop for a while, taking
/// turns: for a sampling profiler, and for a quick comparison on a busy machine (the fastest and the median
/// invocation of each, and their ratios to the first method's):
/// <c>--loop Class.Method[,Class.Method...] [seconds]</c>. NLua's methods asked for beside LuaJIT's run
/// in a process of their own, after the others, and their figures are merged into the same table.
///
/// The attributes mean what they mean to BenchmarkDotNet: each method gets an instance of its own with its
/// own global setup, [Params] values make one method per combination ("Class.Method(Name=value)"),
/// [IterationSetup] and [IterationCleanup] run around every timed invocation, [GlobalCleanup] runs when the
/// method's turn is over. A turn is one instance from setup to cleanup, so two methods of a class never hold
/// the engine's process-wide state at the same time; each method has a few turns, one method after the
/// other. What the loop cannot honour ([ParamsSource], [ParamsAllValues], [Arguments]) it refuses.
/// </summary>
public static class LoopRunner
{
    const string ResultsFlag = "--loop-results";

    /// <summary>Turns of each method within the loop's length.</summary>
    public const int DefaultTurns = 3;

    /// <summary>One method to run, with the [Params] values its instance gets.</summary>
    public sealed record Target(string Name, Type Type, MethodInfo Method, bool UsesNLua, IReadOnlyList<(MemberInfo Member, object? Value)> Values);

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

        var methods = new List<MethodInfo>();
        var unknown = new List<string>();
        foreach (string name in names)
        {
            MethodInfo? m = Resolve(name);
            if (m == null) unknown.Add(name); else methods.Add(m);
        }
        if (unknown.Count > 0)
            return Fail($"no benchmark method {string.Join(", ", unknown.Select(n => "'" + n + "'"))}; known: {string.Join(", ", Known())}");
        List<Target> targets;
        try { targets = Targets(methods); }
        catch (ArgumentException e) { return Fail(e.Message); }

        try
        {
            if (args[0] == ResultsFlag)
            {
                foreach (LoopResult r in Measure(targets, seconds))
                    Console.WriteLine(string.Join('\t', "RESULT", r.Name, r.Min.ToString("R", CultureInfo.InvariantCulture), r.Median.ToString("R", CultureInfo.InvariantCulture), r.Runs));
                return 0;
            }

            var here = targets.Where(t => !t.UsesNLua).ToList();
            var apart = targets.Where(t => t.UsesNLua).ToList();
            var results = new List<LoopResult>();
            if (here.Count > 0 && apart.Count > 0)
            {
                Console.WriteLine("[bench] the NLua methods run in a process of their own after the others: NLua's Lua and LuaJIT export the same C symbols");
                results.AddRange(Measure(here, seconds));
                List<LoopResult>? remote = MeasureInChild(apart, seconds);
                if (remote == null) return 1;
                results.AddRange(remote);
            }
            else
            {
                results.AddRange(Measure(targets, seconds));
            }

            var byName = results.ToDictionary(r => r.Name);
            LoopResult first = byName[targets[0].Name];
            int width = Math.Max(30, targets.Max(t => t.Name.Length));
            foreach (Target t in targets)
            {
                LoopResult r = byName[t.Name];
                string where = here.Count > 0 && t.UsesNLua ? "  own process" : "";
                Console.WriteLine($"{r.Name.PadRight(width)} min {r.Min,9:F1} ns  median {r.Median,9:F1} ns  ratio min {r.Min / first.Min:F2}  median {r.Median / first.Median:F2}  ({r.Runs} runs){where}");
            }
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Console.Error.WriteLine("[bench] " + e.InnerException);
            return 1;
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("[bench] " + message);
        return 2;
    }

    static MethodInfo? Resolve(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1) return null;
        Type? type = typeof(LoopRunner).Assembly.GetType("Bench." + name[..dot]);
        MethodInfo? method = type?.GetMethod(name[(dot + 1)..], BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method?.GetCustomAttribute<BenchmarkAttribute>() == null ? null : method;
    }

    static IEnumerable<string> Known() =>
        typeof(LoopRunner).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.IsDefined(typeof(BenchmarkAttribute))).Select(m => t.Name + "." + m.Name))
            .Order(StringComparer.Ordinal);

    /// <summary>The runs the methods make: one per combination of their class's [Params] values. Throws
    /// <see cref="ArgumentException"/> (with the line to show) for what the loop cannot run.</summary>
    public static List<Target> Targets(IEnumerable<MethodInfo> methods)
    {
        var targets = new List<Target>();
        foreach (MethodInfo m in methods)
        {
            Type type = m.ReflectedType ?? m.DeclaringType!;
            string name = type.Name + "." + m.Name;
            if (m.GetCustomAttribute<BenchmarkAttribute>() == null)
                throw new ArgumentException($"{name} is not a benchmark method");
            if (m.GetParameters().Length > 0 || m.IsDefined(typeof(ArgumentsAttribute)) || m.IsDefined(typeof(ArgumentsSourceAttribute)))
                throw new ArgumentException($"{name} takes arguments, which the loop does not give; run it with BenchmarkDotNet");
            var members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
                .Where(x => x is FieldInfo or PropertyInfo).ToList();
            foreach (MemberInfo x in members)
            {
                if (x.IsDefined(typeof(ParamsSourceAttribute)) || x.IsDefined(typeof(ParamsAllValuesAttribute)))
                    throw new ArgumentException($"{type.Name}.{x.Name} takes its values from [ParamsSource] or [ParamsAllValues], which the loop does not read; run {name} with BenchmarkDotNet");
            }

            var axes = members.Select(x => (Member: x, Values: x.GetCustomAttribute<ParamsAttribute>()?.Values)).Where(a => a.Values != null).ToList();
            IEnumerable<List<(MemberInfo, object?)>> combinations = [[]];
            foreach (var (member, values) in axes)
            {
                if (values!.Length == 0) throw new ArgumentException($"{type.Name}.{member.Name} has [Params] without values");
                combinations = combinations.SelectMany(c => values.Select(v => new List<(MemberInfo, object?)>(c) { (member, v) })).ToList();
            }
            foreach (var values in combinations)
            {
                string label = values.Count == 0 ? name : $"{name}({string.Join(", ", values.Select(v => v.Item1.Name + "=" + Convert.ToString(v.Item2, CultureInfo.InvariantCulture)))})";
                targets.Add(new Target(label, type, m, m.IsDefined(typeof(UsesNLuaAttribute)), values));
            }
        }
        return targets;
    }

    /// <summary>Runs each target for its share of <paramref name="seconds"/>, in <paramref name="turns"/> turns
    /// of each, and gives their figures in the targets' order.</summary>
    public static List<LoopResult> Measure(IReadOnlyList<Target> targets, double seconds, int turns = DefaultTurns)
    {
        var samples = targets.Select(_ => new List<double>()).ToArray();
        double slice = seconds / Math.Max(1, turns) / Math.Max(1, targets.Count);
        for (int turn = 0; turn < Math.Max(1, turns); turn++)
        {
            for (int i = 0; i < targets.Count; i++)
                Turn(targets[i], slice, samples[i]);
        }

        return targets.Select((t, i) => new LoopResult(t.Name, samples[i].Min(), Median(samples[i]), samples[i].Count, samples[i])).ToList();
    }

    /// <summary>One instance of the target's class from its global setup to its global cleanup, invoked for
    /// about <paramref name="slice"/> seconds; the first invocations (a tenth of the slice, at least one) warm
    /// it up and are not counted.</summary>
    static void Turn(Target target, double slice, List<double> into)
    {
        object bench = Activator.CreateInstance(target.Type)!;
        foreach (var (member, value) in target.Values)
        {
            if (member is FieldInfo f) f.SetValue(bench, value);
            else ((PropertyInfo)member).SetValue(bench, value);
        }
        var globalSetups = Hooks<GlobalSetupAttribute>(target);
        var globalCleanups = Hooks<GlobalCleanupAttribute>(target);
        var iterationSetups = Hooks<IterationSetupAttribute>(target);
        var iterationCleanups = Hooks<IterationCleanupAttribute>(target);
        int per = target.Method.GetCustomAttribute<BenchmarkAttribute>()?.OperationsPerInvoke ?? 1;
        double tick = 1e9 / Stopwatch.Frequency;
        int done = 0, counted = 0;
        try
        {
            foreach (MethodInfo m in globalSetups) Call(m, bench);
            long start = Stopwatch.GetTimestamp();
            long warm = start + (long)(slice * 0.1 * Stopwatch.Frequency);
            long end = start + (long)(slice * Stopwatch.Frequency);
            while (true)
            {
                foreach (MethodInfo m in iterationSetups) Call(m, bench);
                long t0 = Stopwatch.GetTimestamp();
                Call(target.Method, bench);
                long t1 = Stopwatch.GetTimestamp();
                foreach (MethodInfo m in iterationCleanups) Call(m, bench);
                if (++done > 1 && t0 >= warm)
                {
                    into.Add((t1 - t0) * tick / per);
                    counted++;
                }
                // At least one counted invocation a turn, however long one takes.
                if (t1 >= end && counted > 0) break;
            }
        }
        finally
        {
            foreach (MethodInfo m in globalCleanups) Call(m, bench);
        }
    }

    // A task's wait is part of the invocation, as it is for BenchmarkDotNet.
    static void Call(MethodInfo m, object bench)
    {
        switch (m.Invoke(bench, null))
        {
            case Task t: t.GetAwaiter().GetResult(); break;
            case ValueTask v: v.GetAwaiter().GetResult(); break;
        }
    }

    /// <summary>The class's hooks of one kind that apply to the target: those naming no method, and those
    /// naming it.</summary>
    static List<MethodInfo> Hooks<T>(Target target) where T : TargetedAttribute =>
        target.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<T>() is { } a && (a.Targets == null || a.Targets.Length == 0 || a.Targets.Contains(target.Method.Name)))
            .ToList();

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>Runs the targets in a new process of this program and reads its figures back; null (with a
    /// message) when that process fails.</summary>
    static List<LoopResult>? MeasureInChild(List<Target> targets, double seconds)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Bench.dll" the program is an argument of the host; as an apphost it is the host.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LoopRunner).Assembly.Location);
        start.ArgumentList.Add(ResultsFlag);
        // The child makes the same [Params] runs of each method again.
        start.ArgumentList.Add(string.Join(',', targets.Select(t => t.Type.Name + "." + t.Method.Name).Distinct()));
        start.ArgumentList.Add(seconds.ToString("R", CultureInfo.InvariantCulture));
        using var child = Process.Start(start);
        if (child == null) { Console.Error.WriteLine("[bench] could not start a process for the NLua methods"); return null; }
        var results = new List<LoopResult>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            string[] f = line.Split('\t');
            if (f.Length == 5 && f[0] == "RESULT")
                results.Add(new LoopResult(f[1], double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture), []));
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
