/*
 * Runs the development server as a console process whose exit code tells a calling script how it
 * ended. Arguments are checked first, and a bad one returns 2 before any port is touched.
 * DevServerHost.Start then gets the ports and the optional configuration, and only after it
 * returns is the ready line printed. The main thread then sleeps on an event that the signal
 * handlers set, and returning from there disposes the host.
 */
using System.Globalization;
using DevServer;

const string Usage = """
    DevServer [--http PORT] [--tcp PORT] [--config FILE]
      serves on 127.0.0.1 until stopped (Ctrl+C or SIGTERM): the gateway (area file, getVersion, login and
      server-list answers) and the content delivery folders over HTTP, and the game server over TCP.
      --http PORT     HTTP port (default 7801; 0: one the system picks)
      --tcp PORT      game server port (default 7802; 0: one the system picks)
      --config FILE   JSON: {"cdn": "cdn", "gscArea": "...", "version": {"version": "1.0.2"},
                      "answers": {"/login": {...}}, "faults": {"/cdn/android_zr/2/*": {"status": 503}}}
                      (relative paths are read against the file's folder)
    Once both ports are bound it prints "DevServer: serving http http://127.0.0.1:PORT/ tcp 127.0.0.1:PORT".
    Exit codes: 0 stopped, 2 a usage or configuration error, 3 a port is taken.
    """;

int httpPort = 7801, tcpPort = 7802;
DevServerConfig? config = null;
// Arguments are taken in pairs, so help is recognised only where an option name is due: in "--http
// -h" the "-h" is read as the port value and refused.
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] is "-h" or "--help" or "-?")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"DevServer: option {args[i]} needs a value (--help lists the options)");
        return 2;
    }
    if (args[i] == "--config")
    {
        try
        {
            config = DevServerConfig.Load(args[i + 1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"DevServer: {e.Message}");
            return 2;
        }
        // The value was a file name, so it must not reach the port parsing below.
        continue;
    }
    // Both remaining options take a port, so the number is parsed before the name is matched. 0
    // passes, while -1 and 65536 parse but fail the range check.
    if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < 0 || value > 65535)
    {
        Console.Error.WriteLine($"DevServer: \"{args[i + 1]}\" is no port number");
        return 2;
    }
    switch (args[i])
    {
        case "--http": httpPort = value; break;
        case "--tcp": tcpPort = value; break;
        default: Console.Error.WriteLine($"DevServer: unknown option {args[i]} (--help lists the options)"); return 2;
    }
}

DevServerHost host;
try
{
    host = DevServerHost.Start(httpPort, tcpPort, config);
}
catch (PortTakenException e)
{
    // Whatever holds the port is not this server: the game must not be let talk to it.
    Console.Error.WriteLine($"DevServer: {e.Message}");
    return 3;
}
using var running = host;
// The line that tells a waiting caller the ports are bound.
Console.WriteLine($"DevServer: serving http {host.HttpBase} tcp 127.0.0.1:{host.TcpPort}");
// Uses the host's settings because config stays null without --config.
if (host.Settings.CdnRoot is { } cdnRoot) Console.WriteLine($"DevServer: content {host.CdnBase} from {cdnRoot}");
using var done = new ManualResetEventSlim();
// The web host installs its own signal handling, which would swallow SIGTERM: take both signals here.
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
// Cancel = true in the handlers suppresses the default termination, so control gets past this wait
// and the using declarations are disposed in reverse order: signal registrations, event, then
// host.
done.Wait();
return 0;
