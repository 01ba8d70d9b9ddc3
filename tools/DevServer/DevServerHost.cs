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
    readonly WebApplication app;

    DevServerHost(WebApplication app, GameServer game, int httpPort)
    {
        this.app = app;
        Game = game;
        HttpPort = httpPort;
    }

    public GameServer Game { get; }

    public int HttpPort { get; }

    public int TcpPort => Game.Port;

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string HttpBase => $"http://127.0.0.1:{HttpPort}/";

    public static DevServerHost Start(int httpPort, int tcpPort)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, httpPort));
        var app = builder.Build();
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
        GameServer game;
        try
        {
            game = new GameServer(tcpPort);
        }
        catch (Exception e)
        {
            app.StopAsync().GetAwaiter().GetResult();
            if (IsAddressInUse(e)) throw new PortTakenException("tcp", tcpPort, e);
            throw;
        }
        return new DevServerHost(app, game, port);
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
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Another program holds a port the DevServer was asked to serve on.</summary>
public sealed class PortTakenException(string service, int port, Exception inner)
    : IOException($"{service} port {port} on 127.0.0.1 is taken by another program", inner)
{
    public string Service { get; } = service;

    public int Port { get; } = port;
}
