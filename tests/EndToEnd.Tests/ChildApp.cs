using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The real App, headless, in a process of its own: what hostile content or a careless script does to the
/// process itself. The run is bounded by its frames and a wall-clock limit (a run past it is killed and
/// reported as such); its peak resident size is read from the kernel while it runs, so a test can put a
/// ceiling on the memory an input may cost.
/// </summary>
public static class ChildApp
{
    /// <summary>What a run left: its exit code (-1 when killed at the limit), its output (standard output and
    /// error, interleaved as they came), and the highest resident size seen, in bytes.</summary>
    public sealed record Outcome(int ExitCode, string Output, long PeakRssBytes, bool TimedOut)
    {
        public double PeakRssMiB => PeakRssBytes / (1024.0 * 1024.0);

        public override string ToString() =>
            $"exit {ExitCode}{(TimedOut ? " (killed at the limit)" : "")}, peak RSS {PeakRssMiB:F0} MiB\n{Output}";
    }

    /// <summary>
    /// Runs the App headless on a package or content folder for <paramref name="frames"/> frames, with its
    /// persistent folder under <paramref name="dataHome"/>. <paramref name="until"/>, when given, ends the run
    /// as soon as a line holds it (the App is stopped; the exit code is then -1 and not a verdict).
    /// </summary>
    public static Outcome Run(string package, string dataHome, int frames = 300, string? until = null,
        TimeSpan? limit = null, IEnumerable<string>? extraArgs = null, IDictionary<string, string>? environment = null,
        string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (string a in new[] { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--package", package })
            info.ArgumentList.Add(a);
        foreach (string a in extraArgs ?? []) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = dataHome;
        info.Environment.Remove("DISPLAY");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;

        var output = new StringBuilder();
        using var seen = new ManualResetEventSlim();
        void Take(string? line)
        {
            if (line is null) return;
            lock (output)
            {
                output.AppendLine(line);
                if (until is not null && line.Contains(until, StringComparison.Ordinal)) seen.Set();
            }
        }

        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        long peak = 0;
        bool timedOut = false, stopped = false;
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(120));
        while (!process.HasExited)
        {
            peak = Math.Max(peak, HighWaterMark(process.Id));
            if (seen.IsSet) { stopped = true; break; }
            if (DateTime.UtcNow > deadline) { timedOut = true; break; }
            seen.Wait(50);
        }
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.WaitForExit();
        lock (output)
            return new Outcome(timedOut || stopped ? -1 : process.ExitCode, output.ToString(), peak, timedOut);
    }

    /// <summary>The process's peak resident size so far (VmHWM), or 0 once it is gone.</summary>
    static long HighWaterMark(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                string kb = line[6..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
