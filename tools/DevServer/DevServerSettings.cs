using System.Collections.Concurrent;

namespace DevServer;

/// <summary>A fixed answer of the gateway: status, content type and body text.</summary>
public sealed record GatewayAnswer(string Body, string ContentType = "application/json; charset=utf-8", int Status = 200);

/// <summary>
/// What the gateway and the content folders serve. Read on every request, so a test may change it while
/// the host runs.
/// </summary>
public sealed class DevServerSettings
{
    /// <summary>The version reply file that the publishing tool writes into the content root.</summary>
    public const string VersionFileName = "version.json";

    readonly ConcurrentDictionary<string, GatewayAnswer> _answers = new(StringComparer.Ordinal);
    volatile string? _cdnRoot;
    volatile string? _gscArea;
    volatile string? _versionReply;

    /// <summary>
    /// The folder served under "/cdn/": one folder per platform path, in it one folder per resource
    /// version holding the file lists and content files. Null serves nothing.
    /// </summary>
    public string? CdnRoot
    {
        get => _cdnRoot;
        set => _cdnRoot = value is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>The area file's text; null serves one area whose gateway is this server.</summary>
    public string? GscArea
    {
        get => _gscArea;
        set => _gscArea = value;
    }

    /// <summary>The version reply's JSON text; null serves the content root's "version.json".</summary>
    public string? VersionReply
    {
        get => _versionReply;
        set => _versionReply = value;
    }

    /// <summary>Sets the answer of a gateway query path ("/login", "/selectServerList", "/" ...).</summary>
    public void SetAnswer(string path, GatewayAnswer answer) => _answers[path] = answer;

    public void SetAnswer(string path, string json) => _answers[path] = new GatewayAnswer(json);

    public void RemoveAnswer(string path) => _answers.TryRemove(path, out _);

    internal GatewayAnswer? AnswerFor(string path) => _answers.GetValueOrDefault(path);
}
