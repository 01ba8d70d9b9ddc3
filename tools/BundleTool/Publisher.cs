using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Game;

namespace BundleTool;

/// <summary>
/// Publishes a built package as a new resource version on the delivery folder:
/// <c>&lt;root&gt;/&lt;platform path&gt;/&lt;resource version&gt;/</c> gets the three file lists and every
/// file that "filelist" names, and <c>&lt;root&gt;/version.json</c> the version reply of the gateway.
/// Older versions stay where they are, for clients still on them. The version folder is filled under a
/// hidden name and renamed when complete, and the version reply is written last, so the gateway never
/// announces a version whose folder is missing or half-written. With a <see cref="Signer"/> each list
/// gets its detached signature in the folder before the folder is renamed into place.
/// </summary>
public sealed class Publisher(string packageFolder, string cdnRoot, string platformPath, TextWriter log)
{
    public const string VersionReplyFile = "version.json";

    static readonly UTF8Encoding _utf8 = new(false);

    /// <summary>Signs the three lists of the version when set.</summary>
    public ListSigner? Signer { get; init; }

    /// <summary>One line of a file list.</summary>
    public readonly record struct ListEntry(string Name, string Md5, int Size);

    /// <summary>Publishes; gives the resource version. Problems end with a <see cref="BuildException"/>.</summary>
    public int Publish()
    {
        if (!FileNames.IsSafeName(platformPath) || platformPath.Any(char.IsWhiteSpace))
            throw new BuildException($"platform path '{platformPath}' is not a plain folder name");
        string bundles = Path.Combine(packageFolder, PackageBuilder.BundleFolder);
        string version = ReadVersion(Path.Combine(packageFolder, "version.txt"));
        int resVersion = int.Parse(version.Split('.')[2], CultureInfo.InvariantCulture);

        var files = ReadList(Path.Combine(bundles, "filelist"), "filelist");
        string platformDir = Path.Combine(Path.GetFullPath(cdnRoot), platformPath);
        string target = Path.Combine(platformDir, Folder(resVersion));
        var published = PublishedVersions(platformDir);
        int newest = published.Count > 0 ? published.Max() : -1;

        if (Directory.Exists(target))
        {
            var old = ReadList(Path.Combine(target, "filelist"), $"published filelist of version {resVersion}");
            if (!old.SequenceEqual(files))
                throw new BuildException($"resource version {resVersion} is already published with other content; raise the third part of Version in version.txt");
            log.WriteLine($"publish: version {resVersion} is already published with the same files; folder kept");
            if (Signer is not null) SignLists(target, resVersion);
        }
        else
        {
            if (resVersion < newest)
                throw new BuildException($"resource version {resVersion} is older than the published {newest}; raise the third part of Version in version.txt");
            CopyVersion(bundles, platformDir, target, files, resVersion);
            if (newest >= 0) LogChanges(Path.Combine(platformDir, newest.ToString(CultureInfo.InvariantCulture)), newest, files);
            log.WriteLine($"publish: {files.Count} files in {target}");
        }

        WriteVersionReply(Path.Combine(Path.GetFullPath(cdnRoot), VersionReplyFile), version);
        return resVersion;
    }

    /// <summary>A resource version as its folder is named, which is what a signature vouches for.</summary>
    static string Folder(int resVersion) => resVersion.ToString(CultureInfo.InvariantCulture);

    static string ReadVersion(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"'{path}' is missing; nothing to publish");
        string v = "";
        foreach (string raw in File.ReadAllText(path).Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            int eq = line.IndexOf('=');
            if (line.StartsWith('#') || eq < 0) continue;
            if (line[..eq].Trim() == "Version") v = line[(eq + 1)..].Trim();
        }
        string[] parts = v.Split('.');
        if (parts.Length != 3 || !parts.All(p => p.Length > 0 && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new BuildException($"'{path}' gives Version '{v}'; publishing needs three numbers a.b.c");
        return v;
    }

    /// <summary>The lines of a file-list bundle, in order. A list that does not open, or has a line
    /// with a bad name or size, cannot be published.</summary>
    public static List<ListEntry> ReadList(string path, string what)
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path)) throw new BuildException($"{what}: '{path}' is missing");
        using var bundle = Bundle.LoadFromFile(path)
            ?? throw new BuildException($"{what}: '{path}' does not open as a bundle");
        var text = bundle.LoadText(name) ?? throw new BuildException($"{what}: '{path}' holds no text asset '{name}'");
        var entries = new List<ListEntry>();
        foreach (string line in text.text.Split('\n'))
        {
            string[] f = line.Split('|');
            if (f.Length < 3) continue;
            if (!int.TryParse(f[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int size))
                throw new BuildException($"{what}: line '{line.TrimEnd('\r')}' has no usable size");
            if (!FileNames.IsSafeName(f[0]) || f[0].StartsWith('.'))
                throw new BuildException($"{what}: '{f[0]}' is not a plain file name");
            entries.Add(new ListEntry(f[0], f[1], size));
        }
        return entries;
    }

    static List<int> PublishedVersions(string platformDir)
    {
        if (!Directory.Exists(platformDir)) return [];
        return Directory.EnumerateDirectories(platformDir)
            .Select(d => Path.GetFileName(d))
            .Where(n => n.Length is > 0 and < 10 && n.All(char.IsAsciiDigit))
            .Select(n => int.Parse(n, CultureInfo.InvariantCulture))
            .ToList();
    }

    void CopyVersion(string bundles, string platformDir, string target, List<ListEntry> files, int resVersion)
    {
        string staging = Path.Combine(platformDir, "." + Path.GetFileName(target) + ".publishing");
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            Directory.CreateDirectory(staging);
            foreach (var e in files)
            {
                string source = Path.Combine(bundles, e.Name);
                byte[] bytes = File.Exists(source) ? File.ReadAllBytes(source)
                    : throw new BuildException($"'{e.Name}' is in the package's filelist but not in '{bundles}'");
                string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
                if (bytes.Length != e.Size || md5 != e.Md5)
                    throw new BuildException($"'{e.Name}' in '{bundles}' does not match its filelist line ({bytes.Length} bytes, md5 {md5}); build the package again");
                File.WriteAllBytes(Path.Combine(staging, e.Name), bytes);
            }
            foreach (string list in PackageBuilder.FileLists)
            {
                string source = Path.Combine(bundles, list);
                if (!File.Exists(source)) throw new BuildException($"the package has no '{list}'");
                File.Copy(source, Path.Combine(staging, list), overwrite: true);
                Signer?.SignFile(Path.Combine(staging, list), platformPath, Folder(resVersion));
            }
            Directory.Move(staging, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BuildException)
        {
            try
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A leftover hidden folder is never served and is cleared by the next publish.
            }
            if (e is BuildException) throw;
            throw new BuildException($"cannot publish into '{target}': {e.Message}");
        }
    }

    /// <summary>Signs the lists of a version already in place (each signature replaced by a rename).</summary>
    void SignLists(string target, int resVersion)
    {
        try
        {
            foreach (string list in PackageBuilder.FileLists) Signer!.SignFile(Path.Combine(target, list), platformPath, Folder(resVersion));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot sign the lists in '{target}': {e.Message}");
        }
        log.WriteLine($"publish: the lists of {target} are signed");
    }

    void LogChanges(string oldFolder, int oldVersion, List<ListEntry> files)
    {
        try
        {
            var old = ReadList(Path.Combine(oldFolder, "filelist"), "old filelist").ToDictionary(e => e.Name, e => e);
            int changed = files.Count(e => !old.TryGetValue(e.Name, out var o) || o != e);
            log.WriteLine($"publish: {changed} of {files.Count} files new or changed since version {oldVersion}");
        }
        catch (BuildException e)
        {
            log.WriteLine($"warning: cannot compare with version {oldVersion}: {e.Message}");
        }
    }

    /// <summary>Writes the gateway's version reply, keeping "hides" and "ts" of the one it replaces.</summary>
    void WriteVersionReply(string path, string version)
    {
        var reply = new JsonObject { ["version"] = version, ["hides"] = "", ["ts"] = false };
        if (File.Exists(path))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject old)
                {
                    if (old["hides"] is { } hides) reply["hides"] = hides.DeepClone();
                    if (old["ts"] is { } ts) reply["ts"] = ts.DeepClone();
                }
            }
            catch (JsonException)
            {
                log.WriteLine($"warning: '{path}' was not JSON; replaced");
            }
        }
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, reply.ToJsonString(), _utf8);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write '{path}': {e.Message}");
        }
        log.WriteLine($"publish: {path} announces version {version}");
    }
}
