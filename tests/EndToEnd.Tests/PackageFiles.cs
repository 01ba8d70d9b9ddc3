using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>File chores of the end-to-end tests: copying content or package folders, and pointing a
/// package's hosts at a test's own DevServer.</summary>
static class PackageFiles
{
    /// <summary>Copies a folder tree, replacing files already there.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    /// <summary>Sets keys of a key=value file, replacing their lines or adding them.</summary>
    public static void SetKeys(string file, params (string Key, string Value)[] pairs)
    {
        var lines = File.ReadAllLines(file).ToList();
        foreach (var (key, value) in pairs)
        {
            int at = lines.FindIndex(l => l.StartsWith(key + "=", StringComparison.Ordinal));
            if (at >= 0) lines[at] = key + "=" + value; else lines.Add(key + "=" + value);
        }
        File.WriteAllLines(file, lines);
    }

    /// <summary>Points the package's gateway, version service, delivery hosts and game server at the server.</summary>
    public static void PointAt(string package, DevServer.DevServerHost server) =>
        SetKeys(Path.Combine(package, "app.txt"),
            ("RootHost", server.HttpBase), ("VersionHost", server.HttpBase),
            ("UpdateHost", server.CdnBase), ("UpdateHostBackup", server.CdnBase),
            ("LoginHost", "127.0.0.1"), ("LoginPort", server.TcpPort.ToString(CultureInfo.InvariantCulture)));
}
