using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>
/// The command line's configuration file (JSON). Every member is optional:
/// <code>
/// {
///   "cdn": "out/cdn",                       content root; relative to the file's folder
///   "gscArea": "clientarea_0=dev\n...",     area file text (default: this server is the gateway)
///   "version": {"version": "1.0.7"},        version reply (default: the content root's version.json)
///   "answers": {"/login": {"status": 200, "contentType": "application/json", "body": "{...}"}},
///   "faults": {"/cdn/android_zr/7/*": {"status": 503, "times": 2}}
/// }
/// </code>
/// A fault takes the members of <see cref="HttpFault"/> in camel case (status, delayMs, stall,
/// dropAfterBytes, ignoreRange, noContentLength, wrongBytes, times, method).
/// </summary>
public sealed class DevServerConfig
{
    static readonly JsonSerializerOptions _options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public string? Cdn { get; set; }

    public string? GscArea { get; set; }

    public JsonElement? Version { get; set; }

    public Dictionary<string, GatewayAnswer>? Answers { get; set; }

    public Dictionary<string, HttpFault>? Faults { get; set; }

    /// <summary>The folder relative paths are read against.</summary>
    [JsonIgnore]
    public string BaseFolder { get; set; } = Environment.CurrentDirectory;

    /// <summary>Reads a configuration file; a file that is not a valid configuration throws with the reason.</summary>
    public static DevServerConfig Load(string path)
    {
        DevServerConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<DevServerConfig>(File.ReadAllText(path), _options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{path}' is not a valid DevServer configuration: {e.Message}", e);
        }
        if (config is null) throw new InvalidDataException($"'{path}' is not a valid DevServer configuration: empty");
        config.BaseFolder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        foreach (var (pattern, fault) in config.Faults ?? [])
        {
            if (string.IsNullOrEmpty(pattern) || pattern[0] != '/')
                throw new InvalidDataException($"'{path}': fault path '{pattern}' does not start with '/'");
            if (fault.Times is < 1)
                throw new InvalidDataException($"'{path}': fault '{pattern}' has times below 1");
        }
        if (config.Version is { ValueKind: not JsonValueKind.Object })
            throw new InvalidDataException($"'{path}': \"version\" must be a JSON object");
        return config;
    }

    internal void ApplyTo(DevServerSettings settings, HttpFaultTable faults)
    {
        if (Cdn is not null) settings.CdnRoot = Path.Combine(BaseFolder, Cdn);
        if (GscArea is not null) settings.GscArea = GscArea;
        if (Version is { } v) settings.VersionReply = v.GetRawText();
        foreach (var (path, answer) in Answers ?? []) settings.SetAnswer(path, answer);
        foreach (var (pattern, fault) in Faults ?? []) faults.Set(pattern, fault);
    }
}
