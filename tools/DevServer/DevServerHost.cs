using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The loopback services in one process: the HTTP service on Kestrel and the TCP game server, both on
/// 127.0.0.1 with the ports the caller picks (0 lets the system choose; the chosen ports are reported).
/// </summary>
public sealed class DevServerHost : IDisposable, IAsyncDisposable
{
    readonly WebApplication _app;

    DevServerHost(WebApplication app, GameServer game, int httpPort, DevServerSettings settings, HttpFaultTable faults, RequestLog log)
    {
        this._app = app;
        Game = game;
        HttpPort = httpPort;
        Settings = settings;
        Faults = faults;
        Requests = log;
    }

    public GameServer Game { get; }

    /// <summary>What the gateway and the content folders serve; may be changed while running.</summary>
    public DevServerSettings Settings { get; }

    /// <summary>Scripted HTTP faults by path.</summary>
    public HttpFaultTable Faults { get; }

    /// <summary>Every HTTP request received, in order.</summary>
    public RequestLog Requests { get; }

    /// <summary>The update host: the address of the content root, "http://127.0.0.1:port/cdn/".</summary>
    public string CdnBase => HttpBase + CdnFolder.Prefix[1..];

    /// <summary>The address of one resource version's folder, ending in "/".</summary>
    public string VersionFolderUrl(string platformPath, int resVersion) =>
        CdnBase + platformPath + "/" + resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    public int HttpPort { get; }

    public int TcpPort => Game.Port;

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string HttpBase => $"http://127.0.0.1:{HttpPort}/";

    public static DevServerHost Start(int httpPort, int tcpPort) => Start(httpPort, tcpPort, null);

    /// <summary>Starts with a configuration (content root, answers, faults), as the command line's config file gives.</summary>
    public static DevServerHost Start(int httpPort, int tcpPort, DevServerConfig? config)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, httpPort);
            // Oversized requests are answered 431 or 414 by the server before any route sees them.
            o.Limits.MaxRequestLineSize = 8 * 1024;
            o.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            o.Limits.MaxRequestHeaderCount = 64;
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        var settings = new DevServerSettings();
        var faults = new HttpFaultTable();
        var log = new RequestLog();
        config?.ApplyTo(settings, faults);
        var middleware = new FaultMiddleware(faults, log, app.Lifetime.ApplicationStopping);
        app.Use(middleware.Invoke);
        string httpBase = "";
        GameServer? gameServer = null;
        GatewayRoutes.Map(app, settings, () => httpBase, () => gameServer?.Port ?? 0);
        HttpRoutes.Map(app);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            throw new PortTakenException("http", httpPort, e);
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        int port = new Uri(addresses.First()).Port;
        httpBase = $"http://127.0.0.1:{port}/";
        GameServer game;
        try
        {
            game = gameServer = new GameServer(tcpPort);
        }
        catch (Exception e)
        {
            app.StopAsync().GetAwaiter().GetResult();
            if (IsAddressInUse(e)) throw new PortTakenException("tcp", tcpPort, e);
            throw;
        }
        return new DevServerHost(app, game, port, settings, faults, log);
    }

    /// <summary>True when starting failed because an address was in use.</summary>
    public static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
            if (x is AggregateException a && a.InnerExceptions.Any(IsAddressInUse)) return true;
            // Kestrel reports a taken port as its own IOException around the socket's error.
            if (x.GetType().Name == "AddressInUseException") return true;
        }
        return false;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Another program holds a port the DevServer was asked to serve on.</summary>
public sealed class PortTakenException(string service, int port, Exception inner)
    : IOException($"{service} port {port} on 127.0.0.1 is taken by another program", inner)
{
    public string Service { get; } = service;

    public int Port { get; } = port;
}
