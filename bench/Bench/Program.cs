using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--loop") { Loop(args[1], args.Length > 2 ? double.Parse(args[2]) : 10); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Runs one benchmark method ("PbBench.LuaDecode") in a plain loop for a while, with its setup, so that
    /// a sampling profiler sees nothing but that work: <c>--loop Class.Method [seconds]</c>.
    /// </summary>
    static void Loop(string name, double seconds)
    {
        int dot = name.LastIndexOf('.');
        Type type = typeof(Program).Assembly.GetType("Bench." + name[..dot]) ?? throw new ArgumentException("no class " + name[..dot]);
        MethodInfo method = type.GetMethod(name[(dot + 1)..]) ?? throw new ArgumentException("no method " + name);
        object bench = Activator.CreateInstance(type)!;
        foreach (MethodInfo m in type.GetMethods())
        {
            var setup = m.GetCustomAttribute<GlobalSetupAttribute>();
            if (setup == null) continue;
            bool mine = setup.Targets == null || setup.Targets.Length == 0 || setup.Targets.Contains(method.Name);
            if (mine) m.Invoke(bench, null);
        }
                var sw = Stopwatch.StartNew();
        long n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { method.Invoke(bench, null); n++; }
        Console.WriteLine($"{name}: {n} calls, {sw.Elapsed.TotalMilliseconds * 1e6 / n:F0} ns per call");
    }
}
