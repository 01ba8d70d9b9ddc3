using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests;

/// <summary>
/// The DevServer start of the entry script, run as `./shell run` runs it (its own function, sourced):
/// when a port is taken it says so and fails, so nothing is left to talk to whatever holds the port.
/// </summary>
public sealed class DevServerStartTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "devserver-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }


    /// <summary>Sources the entry script and runs the commands; exit code and standard error come back.</summary>
    static (int code, string stderr) Shell(string commands)
    {
        var start = new ProcessStartInfo("bash", ["-c", $"source ./shell && {commands}"])
        {
            WorkingDirectory = TestEnv.RepoRoot(),
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the entry script did not finish: " + commands);
        }
        return (process.ExitCode, stderr.Result);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("tcp")]
    public void A_taken_port_stops_the_start_with_a_message_and_the_log_says_why(string which)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int taken = ((IPEndPoint)holder.LocalEndpoint).Port;
        string log = Path.Combine(_folder, "Log", "devserver.log");
        string ports = which == "http" ? $"{taken} 0" : $"0 {taken}";

        var (code, stderr) = Shell($"start_devserver {ports} '{log}'");

        Assert.NotEqual(0, code);
        Assert.Contains($"the DevServer did not start: DevServer: {which} port {taken} on 127.0.0.1 is taken by another program", stderr);
        Assert.StartsWith($"DevServer: {which} port {taken} on 127.0.0.1 is taken", File.ReadAllText(log));
    }

    [Fact]
    public void Free_ports_start_the_server_and_its_log_holds_the_ports()
    {
        string log = Path.Combine(_folder, "Log", "devserver.log");
        var (code, stderr) = Shell($"start_devserver 0 0 '{log}' && stop_devserver");
        Assert.True(code == 0, stderr);
        Assert.StartsWith("DevServer: serving http http://127.0.0.1:", File.ReadAllText(log));
    }

    [Fact]
    public void The_log_goes_to_the_Log_folder_of_the_persistent_data_folder()
    {
        var (code, stderr) = Shell("XDG_DATA_HOME=/data/home; devserver_log >&2");
        Assert.Equal(0, code);
        Assert.Equal("/data/home/Shell/Log/devserver.log", stderr.Trim());
    }
}
