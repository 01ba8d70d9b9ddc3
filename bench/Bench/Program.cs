using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--loop") { Loop(args[1].Split(','), args.Length > 2 ? double.Parse(args[2]) : 10); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Runs benchmark methods ("PbBench.GoogleDecode,PbBench.LuaDecode") in a plain loop for a while, with
    /// their setups, taking turns: for a sampling profiler, and for a quick comparison on a busy machine
    /// (the fastest and the median invocation of each, and their ratios to the first method's):
    /// <c>--loop Class.Method[,Class.Method...] [seconds]</c>.
    /// </summary>
    static void Loop(string[] names, double seconds)
    {
        var runs = names.Select(Prepare).ToArray();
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
        double min0 = times[0].Min(), med0 = Median(times[0]);
        for (int i = 0; i < runs.Length; i++)
        {
            double min = times[i].Min(), med = Median(times[i]);
            Console.WriteLine($"{names[i],-30} min {min,9:F1} ns  median {med,9:F1} ns  ratio min {min / min0:F2}  median {med / med0:F2}  ({times[i].Count} runs)");
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static readonly Dictionary<Type, object> Instances = [];
    static readonly HashSet<MethodInfo> SetupsRun = [];

    static (object Bench, MethodInfo Method, int PerInvoke) Prepare(string name)
    {
        int dot = name.LastIndexOf('.');
        Type type = typeof(Program).Assembly.GetType("Bench." + name[..dot]) ?? throw new ArgumentException("no class " + name[..dot]);
        MethodInfo method = type.GetMethod(name[(dot + 1)..]) ?? throw new ArgumentException("no method " + name);
        // One instance per class, each setup run once: some setups hold process-wide resources (state ids).
        if (!Instances.TryGetValue(type, out object? bench)) Instances[type] = bench = Activator.CreateInstance(type)!;
        foreach (MethodInfo m in type.GetMethods())
        {
            var setup = m.GetCustomAttribute<GlobalSetupAttribute>();
            if (setup == null) continue;
            bool mine = setup.Targets == null || setup.Targets.Length == 0 || setup.Targets.Contains(method.Name);
            if (mine && SetupsRun.Add(m)) m.Invoke(bench, null);
        }
        int per = method.GetCustomAttribute<BenchmarkAttribute>()?.OperationsPerInvoke ?? 1;
        return (bench, method, per);
    }
}
