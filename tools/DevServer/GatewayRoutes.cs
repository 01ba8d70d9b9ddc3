using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The web gateway: the area file, the version query and the login and server-list queries. The area
/// file names this server as the one gateway, so every query of the client comes back here.
/// </summary>
static class GatewayRoutes
{
    public const string GscAreaPath = "/gsc_area/gsc_area.txt";

    /// <summary>The queries the client builds on the gateway address; "/" is the server-list fetch.</summary>
    public static readonly string[] QueryPaths =
        ["/", "/login", "/serverMaintenanceInfo", "/roleList", "/recommendServerList", "/selectServerList", "/getARecommendServer"];

    public static void Map(WebApplication app, DevServerSettings settings, Func<string> httpBase, Func<int> tcpPort)
    {
        app.MapMethods(GscAreaPath, ["GET", "HEAD"], (HttpContext c) =>
            CdnFolder.Text(c, 200, settings.GscArea ?? DefaultArea(httpBase())));

        app.MapMethods("/getVersion", ["GET", "HEAD"], async (HttpContext c) =>
        {
            string? reply = settings.VersionReply ?? PublishedVersion(settings.CdnRoot);
            if (reply is null)
            {
                await CdnFolder.Text(c, 404, "no version published");
                return;
            }
            await Json(c, new GatewayAnswer(reply));
        });

        foreach (string path in QueryPaths)
        {
            app.MapMethods(path, ["GET", "POST"], (HttpContext c) =>
                Json(c, settings.AnswerFor(path) ?? new GatewayAnswer(DefaultAnswer(path, tcpPort()))));
        }

        app.MapMethods(CdnFolder.Prefix + "{**rest}", ["GET", "HEAD"], (HttpContext c, string rest) => CdnFolder.Serve(c, settings, rest));
    }

    /// <summary>One area, keyed for the client area "0", whose gateway is this server.</summary>
    // Client areas 0 (no zone) and 1 (the desktop SDK stand-in's zone) both lead to this server.
    public static string DefaultArea(string httpBase) => "# development gateway\nclientarea_0=dev\nclientarea_1=dev\nserverarea_dev=" + httpBase + "\n";

    static string? PublishedVersion(string? root)
    {
        if (root is null) return null;
        string path = Path.Combine(root, DevServerSettings.VersionFileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    static string DefaultAnswer(string path, int tcpPort)
    {
        var server = new { id = 1, name = "dev", ip = "127.0.0.1", port = tcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture), state = 1 };
        object answer = path switch
        {
            "/login" => new { code = 0, msg = "ok", uid = "1", token = "dev", server },
            "/serverMaintenanceInfo" => new { code = 0, msg = "ok", maintenance = false, text = "" },
            "/roleList" => new { code = 0, msg = "ok", roles = Array.Empty<object>() },
            "/getARecommendServer" => new { code = 0, msg = "ok", server },
            _ => new { code = 0, msg = "ok", total = 1, serverList = new[] { server } },
        };
        return JsonSerializer.Serialize(answer);
    }

    static Task Json(HttpContext c, GatewayAnswer a)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(a.Body);
        c.Response.StatusCode = a.Status;
        c.Response.ContentType = a.ContentType;
        c.Response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(c.Request.Method) ? Task.CompletedTask : c.Response.Body.WriteAsync(bytes).AsTask();
    }
}
