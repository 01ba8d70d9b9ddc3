/*
 * Checks the development server from the outside, over real HTTP. Two tests start the server
 * inside the test process and change its settings while it runs; a third starts the built
 * DevServer.dll as a child process with a configuration file; the last loads unfit configuration
 * files directly. Requests go through Get, and GatewayOf turns the text of the area file into the
 * address that the later queries are appended to. The constructor makes a scratch folder under the
 * temp path for published files and configurations, and Dispose removes it.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using DevServer;

namespace Game.Tests;

/// <summary>
/// The gateway as the start-up and the scripts query it: the area file, the version query and the login
/// and server-list queries, set by tests through the host or by the command line's configuration file.
/// </summary>
public sealed class DevServerGatewayTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "devserver-gate-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Redirects are not followed, so a redirect would show up as its own status instead of being
    /// hidden behind the page it leads to.
    /// </summary>
    readonly System.Net.Http.HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public DevServerGatewayTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        _http.Dispose();
        // A folder that is still in use or already gone raises an IOException, which must not turn
        // a finished test into a failure.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    (int Status, string Body) Get(string url)
    {
        using var r = _http.GetAsync(url).GetAwaiter().GetResult();
        return ((int)r.StatusCode, r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>The gateway the client finds in the area file, as the version check walks it.</summary>
    static string GatewayOf(string areaFile, string clientArea)
    {
        string serverKey = "serverarea_";
        foreach (string raw in areaFile.Split('\n'))
        {
            string line = raw.Replace("\r", "");
            if (line.StartsWith('#') || !line.Contains('=')) continue;
            string[] kv = line.Split('=');
            if (kv[0] == "clientarea_" + clientArea) serverKey += kv[1];
            if (kv[0] == serverKey) return kv[1];
        }
        return "";
    }

    [Fact]
    public void The_area_file_leads_to_this_server_and_its_queries_answer()
    {
        using var server = DevServerHost.Start(0, 0);
        var (status, area) = Get(server.HttpBase + "gsc_area/gsc_area.txt");
        Assert.Equal(200, status);
        string gateway = GatewayOf(area, "0");
        Assert.Equal(server.HttpBase, gateway);

        // No version published yet: a clear failure, not an empty success.
        Assert.Equal(404, Get(gateway + "getVersion?serviceId=1&version=1.0.0").Status);
        // Set after the start and after a failed query, so this also shows that a running server
        // picks up the change.
        server.Settings.VersionReply = """{"version":"1.0.7","hides":"shop","ts":false}""";
        var (vs, version) = Get(gateway + "getVersion?serviceId=1&version=1.0.0");
        Assert.Equal((200, "1.0.7"), (vs, JsonDocument.Parse(version).RootElement.GetProperty("version").GetString()));

        // The empty query asks for the gateway address itself. All three replies must name the TCP
        // port as a JSON string, not as a number.
        foreach (string query in new[] { "", "login?serviceId=1&token=t&version=1.0.0&clientAreaId=0", "selectServerList?serviceId=1&offset=0&pageSize=20&uid=u&version=1.0.0&clientAreaId=0" })
        {
            var (qs, body) = Get(gateway + query);
            Assert.Equal(200, qs);
            Assert.Contains("\"port\":\"" + server.TcpPort + "\"", body);
        }
        // The answer is registered by path with its leading slash and without a query, so it also
        // applies to "login?token=x"; the query is found in the recorded request.
        server.Settings.SetAnswer("/login", new GatewayAnswer("""{"code":7}""", Status: 403));
        Assert.Equal((403, """{"code":7}"""), Get(gateway + "login?token=x"));
        Assert.Equal("?token=x", server.Requests.For("/login").Last().Query);
    }

    [Fact]
    public void A_published_version_file_is_the_version_reply()
    {
        using var server = DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _root;
        File.WriteAllText(Path.Combine(_root, DevServerSettings.VersionFileName), """{"version":"2.1.9"}""");
        Assert.Equal((200, """{"version":"2.1.9"}"""), Get(server.HttpBase + "getVersion?serviceId=1&version=2.1.0"));
    }

    [Fact]
    public async Task The_command_line_takes_its_content_answers_and_faults_from_a_config_file()
    {
        Directory.CreateDirectory(Path.Combine(_root, "cdn", "android_zr", "3"));
        File.WriteAllText(Path.Combine(_root, "cdn", "android_zr", "3", "x.bin"), "0123456789");
        string config = Path.Combine(_root, "dev.json");
        File.WriteAllText(config, """
            {
              // relative to this file
              "cdn": "cdn",
              "gscArea": "clientarea_0=a\nserverarea_a=http://gate.invalid/\n",
              "version": {"version": "1.0.3"},
              "answers": {"/roleList": {"body": "{\"roles\":[1]}"}},
              "faults": {"/cdn/android_zr/3/x.bin": {"status": 502, "times": 1}}
            }
            """);
        // Port 0 leaves the choice of free ports to the system, so the real address has to be read
        // from the server's output.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--http", "0", "--tcp", "0", "--config", config])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            string? line = null;
            // The loop ends at the serving line or at the end of the output. A child that exits
            // early thus leaves line null and fails the second assertion, while a silent one runs
            // into the 60 seconds.
            var read = Task.Run(() =>
            {
                while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("DevServer: serving http ", StringComparison.Ordinal)) { }
            });
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) == read, "the DevServer did not start");
            Assert.NotNull(line);
            string httpBase = line["DevServer: serving http ".Length..].Split(' ')[0];

            Assert.Equal("http://gate.invalid/", GatewayOf(Get(httpBase + "gsc_area/gsc_area.txt").Body, "0"));
            // The space after the colon shows that the version object is sent as it was written in
            // the file, not serialised again.
            Assert.Equal("""{"version": "1.0.3"}""", Get(httpBase + "getVersion?serviceId=1&version=1.0.0").Body);
            Assert.Equal((200, """{"roles":[1]}"""), Get(httpBase + "roleList"));
            // The fault has "times": 1, so the first request uses it up with 502 and the second
            // gets the file's bytes.
            Assert.Equal(502, Get(httpBase + "cdn/android_zr/3/x.bin").Status);
            Assert.Equal((200, "0123456789"), Get(httpBase + "cdn/android_zr/3/x.bin"));
        }
        finally
        {
            // Also runs after a failed assertion, so the child does not outlive the test, and
            // waits for it before Dispose deletes the folder it serves from.
            process.Kill();
            process.WaitForExit(10000);
        }
    }

    /// <summary>
    /// Compared with the file accepted above, the cases have an extra key, a fault path without its
    /// leading slash, a fault count of 0, a version that is a string instead of an object, and JSON
    /// that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"cdn": "x", "colour": 1}""")]
    [InlineData("""{"faults": {"cdn/x": {"status": 500}}}""")]
    [InlineData("""{"faults": {"/x": {"times": 0}}}""")]
    [InlineData("""{"version": "1.0.0"}""")]
    [InlineData("""{"cdn": """)]
    public void A_config_file_that_does_not_fit_is_refused_with_its_reason(string json)
    {
        string config = Path.Combine(_root, "bad.json");
        File.WriteAllText(config, json);
        var e = Assert.Throws<InvalidDataException>(() => DevServerConfig.Load(config));
        // The message must name the file, whichever way the content is wrong.
        Assert.Contains(config, e.Message);
    }
}
