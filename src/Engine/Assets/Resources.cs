using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// The application's built-in resources: object templates shipped beside the executable in a folder of
/// their own ("Resources/&lt;path&gt;.prefab.json"), loaded by a slash-separated path without extension
/// ("Popups/LosePopup"). Unlike bundles they are never downloaded or replaced by an update, so what the
/// shell itself needs to show (a popup of a mini-game) is always there. A template read once is kept.
/// </summary>
public static class Resources
{
    static Resources() => EngineStatics.Register("Engine.Resources", ResetForTests);

    public const long DefaultMaxFileBytes = 4L << 20;
    public const int DefaultMaxPathLength = 200;

    /// <summary>Largest template file read; a longer one is refused before it is read.</summary>
    public static long MaxFileBytes = DefaultMaxFileBytes;

    /// <summary>Longest path accepted.</summary>
    public static int MaxPathLength = DefaultMaxPathLength;

    /// <summary>The folder the resources are read from; the executable's own "Resources" folder by default.</summary>
    public static string Root = DefaultRoot;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    const string TemplateSuffix = ".prefab.json";

    static readonly Dictionary<string, ObjectTemplate> _loaded = new(StringComparer.Ordinal);

    /// <summary>The template at <paramref name="path"/>, or null with a console error when the path is not
    /// a plain relative one, the file is missing, too long, unreadable or damaged.</summary>
    public static ObjectTemplate? Load(string? path)
    {
        if (!IsPlainPath(path))
        {
            EngineConsole.LogError($"Resources: \"{path}\" is not a built-in resource path");
            return null;
        }
        if (_loaded.TryGetValue(path!, out var kept)) return kept;
        string file = Path.Combine(Root, path!.Replace('/', Path.DirectorySeparatorChar) + TemplateSuffix);
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                EngineConsole.LogError($"Resources: no built-in resource \"{path}\" ({file})");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                EngineConsole.LogError($"Resources: \"{path}\" has {info.Length} bytes, more than the {MaxFileBytes} allowed");
                return null;
            }
            bytes = File.ReadAllBytes(file);
            if (bytes.Length > MaxFileBytes)
            {
                EngineConsole.LogError($"Resources: \"{path}\" grew past {MaxFileBytes} bytes while read");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"Resources: reading \"{path}\" failed: {e.Message}");
            return null;
        }
        var template = ObjectTemplate.FromJson(path, bytes);
        if (template is not null) _loaded[path] = template;
        return template;
    }

    /// <summary>A request a stepwise task waits on; its <see cref="ResourceRequest.asset"/> is the template or null.
    /// The file is small and local, so the read happens at once and the request is already done.</summary>
    public static ResourceRequest LoadAsync(string? path)
    {
        var request = new ResourceRequest { asset = Load(path) };
        request.Complete();
        return request;
    }

    /// <summary>Letters, digits, '_', '-', '.', spaces and single '/' between names; no name "." or "..".</summary>
    public static bool IsPlainPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength) return false;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')) return false;
        }
        return true;
    }

    /// <summary>Forgets the templates read, so a changed file is read again.</summary>
    public static void UnloadUnusedAssets() => _loaded.Clear();

    public static void ResetForTests()
    {
        _loaded.Clear();
        Root = DefaultRoot;
        MaxFileBytes = DefaultMaxFileBytes;
        MaxPathLength = DefaultMaxPathLength;
    }
}

/// <summary>A built-in resource being loaded.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public ObjectTemplate? asset { get; internal set; }
}
