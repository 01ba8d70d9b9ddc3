/*
 * Keeps typed settings in memory, read and changed under one lock, and moves them to and from a
 * JSON file. Reads and changes first go through EnsureLoaded, which compares the version and
 * folder in AppPaths with those last seen and calls Load only when the folder differs. Changes
 * just raise a dirty flag; Save writes regardless of it, while SaveIfChanged and a folder switch
 * write only when it is up. WriteTo and TryRead share one format: an object per key, whose single
 * property names the value's kind.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

/// <summary>
/// Small typed key/value store in "PlayerPrefs.json" under the persistent folder.
/// Loaded on first use and again after the folders are reconfigured; written only by
/// <see cref="Save"/>, atomically, so a crash mid-write leaves the previous file intact.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    /// <summary>
    /// Guards the mutable fields below. EnsureLoaded, Load, TryRead and WriteTo take no lock
    /// themselves, so call them only while holding it.
    /// </summary>
    private static readonly object _gate = new();
    /// <summary>
    /// Holds only int, float or string values; WriteTo throws on another type, which makes the save
    /// fail. Keys compare ordinally, so "Volume" and "volume" are two entries.
    /// </summary>
    private static readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private static int _loadedVersion = -1;
    private static string? _loadedFolder;
    private static bool _dirty;
    /// <summary>
    /// Set when the main file exists but could not be read; makes the next write copy it aside
    /// before replacing it.
    /// </summary>
    private static bool _mainFileUnreadable;

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            EnsureLoaded();
            // The stored type must match exactly, with no conversion: after SetFloat("a", 1f),
            // GetInt("a", 7) gives 7.
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public static void SetFloat(string key, float value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetString(string key, string? value) => Set(key, value ?? string.Empty);

    public static bool HasKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return key != null && _values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (key != null && _values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Count > 0)
            {
                _values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Writes the store: temp file, flush to disk, rename over the old file.</summary>
    public static bool Save()
    {
        lock (_gate)
        {
            // Without this, a save before any other access would have no folder and no values from
            // the existing file.
            EnsureLoaded();
            return WriteTo(_loadedFolder!);
        }
    }

    /// <summary>Saves only if something changed since the last load or save (used at quit).</summary>
    public static void SaveIfChanged()
    {
        lock (_gate)
        {
            // A null folder means no store is loaded, so there is nothing to write and the file is
            // not touched.
            if (_loadedFolder != null && _dirty)
            {
                WriteTo(_loadedFolder);
            }
        }
    }

    /// <summary>Forgets the in-memory store so the next access reads the file again.</summary>
    public static void ResetForTests()
    {
        lock (_gate)
        {
            _values.Clear();
            _loadedVersion = -1;
            // If the folder were kept, EnsureLoaded would find it unchanged and skip Load, leaving
            // the store empty.
            _loadedFolder = null;
            _dirty = false;
            _mainFileUnreadable = false;
        }
    }

    private static void Set(string key, object value)
    {
        if (key == null)
        {
            EngineConsole.LogWarning("PlayerPrefs: a null key was ignored");
            return;
        }
        lock (_gate)
        {
            EnsureLoaded();
            _values[key] = value;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loadedVersion == AppPaths.Version && _loadedFolder != null)
        {
            return;
        }
        var folder = AppPaths.PersistentDataPath;
        // This has to run before Load, which clears both the values and the flag.
        if (_loadedFolder != null && _dirty && !string.Equals(folder, _loadedFolder, StringComparison.Ordinal))
        {
            // Changes made against the old folder belong there; keep them rather than drop them.
            WriteTo(_loadedFolder);
        }
        _loadedVersion = AppPaths.Version;
        // The version moved but the folder did not: keep the values in memory, since a reload
        // would throw away unsaved changes.
        if (string.Equals(folder, _loadedFolder, StringComparison.Ordinal))
        {
            return;
        }
        _loadedFolder = folder;
        Load(folder);
    }

    /// <summary>
    /// Tries the main file, then the temp file, and leaves the store empty if neither can be read.
    /// A missing main file is not an error.
    /// </summary>
    private static void Load(string folder)
    {
        _values.Clear();
        _dirty = false;
        _mainFileUnreadable = false;
        var main = Path.Combine(folder, FileName);
        var temp = main + ".tmp";
        if (File.Exists(main))
        {
            if (TryRead(main, out var error))
            {
                return;
            }
            _mainFileUnreadable = true;
            EngineConsole.LogError($"PlayerPrefs: {main} is unreadable ({error}); starting empty and leaving the file alone until the next Save");
        }
        // A complete temp file is what a save interrupted before its rename left behind.
        if (File.Exists(temp))
        {
            if (TryRead(temp, out var tempError))
            {
                EngineConsole.LogWarning($"PlayerPrefs: recovered the store from {temp}");
                // The recovered values are not in the main file yet; marking them as changed makes
                // SaveIfChanged put them there.
                _dirty = true;
                return;
            }
            EngineConsole.LogWarning($"PlayerPrefs: ignoring incomplete {temp} ({tempError})");
        }
    }

    /// <summary>
    /// All or nothing: entries collect in a separate dictionary and reach the store only once every
    /// one has parsed, so a bad entry leaves it empty, not half filled.
    /// </summary>
    private static bool TryRead(string path, out string error)
    {
        _values.Clear();
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (JsonNode.Parse(text) is not JsonObject root)
            {
                error = "not a JSON object";
                return false;
            }
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                {
                    error = $"entry \"{key}\" is not a typed value";
                    return false;
                }
                var (kind, valueNode) = entry.First();
                // The kind is stored because JSON numbers cannot tell them apart: 1f is written as
                // 1, just like the int 1. A JSON null gives null here and is rejected below along
                // with unknown kinds; a value that does not fit its kind throws and ends in the
                // catch.
                object? value = kind switch
                {
                    "int" => valueNode?.GetValue<int>(),
                    "float" => valueNode?.GetValue<float>(),
                    "string" => valueNode?.GetValue<string>(),
                    _ => null,
                };
                if (value == null)
                {
                    error = $"entry \"{key}\" has an unknown kind \"{kind}\"";
                    return false;
                }
                parsed[key] = value;
            }
            foreach (var (k, v) in parsed)
            {
                _values[k] = v;
            }
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// File errors are logged and give false. A dirty flag that was up then stays up, so a later
    /// SaveIfChanged tries again.
    /// </summary>
    private static bool WriteTo(string folder)
    {
        var main = Path.Combine(folder, FileName);
        var temp = main + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var root = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    string s => new JsonObject { ["string"] = s },
                    _ => throw new InvalidOperationException($"unexpected value type {value.GetType()}"),
                };
            }
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Must come before the rename: otherwise a power cut could leave the main name on
                // a file whose bytes never reached the disk.
                stream.Flush(flushToDisk: true);
            }
            if (_mainFileUnreadable && File.Exists(main))
            {
                // Someone may still want to look at what was there; never silently discard it.
                var aside = main + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                // A copy, not a move, so the main file is still in place if the replace below
                // fails.
                File.Copy(main, aside, overwrite: true);
                EngineConsole.LogWarning($"PlayerPrefs: kept the unreadable file as {aside}");
            }
            File.Move(temp, main, overwrite: true);
            _dirty = false;
            _mainFileUnreadable = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineConsole.LogError($"PlayerPrefs: saving {main} failed: {ex.Message}");
            return false;
        }
    }
}
