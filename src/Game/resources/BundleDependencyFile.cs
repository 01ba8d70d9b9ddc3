using System.Text;

namespace Game;

/// <summary>
/// The dependency list "dependency.txt": one Base64 text of a little-endian entry count, then per entry
/// the bundle name, a dependency count and the dependency names, every text length-prefixed (7-bit groups,
/// least significant first, then UTF-8). Bundles without dependencies are not kept in memory.
/// </summary>
[Lua.LuaExport]
public sealed class BundleDependencyFile
{
    /// <summary>Bundle name → the bundles it depends on, as listed (one level; the builder lists them all).</summary>
    public readonly Dictionary<string, string[]> bundleName2Dependencies = new(StringComparer.Ordinal);

    /// <summary>
    /// Parses the whole text into a new list; null with the reason when it is not a list, so a caller can
    /// keep the one it has.
    /// </summary>
    public static BundleDependencyFile? Parse(string? text, out string error)
    {
        error = "";
        byte[] data;
        try
        {
            string compact = new((text ?? "").Where(c => !char.IsWhiteSpace(c)).ToArray());
            data = Convert.FromBase64String(compact);
        }
        catch (FormatException e)
        {
            error = "not Base64: " + e.Message;
            return null;
        }
        var file = new BundleDependencyFile();
        int pos = 0;
        try
        {
            int count = ReadInt(data, ref pos);
            if (count < 0) throw new InvalidDataException("negative entry count " + count);
            for (int i = 0; i < count; i++)
            {
                string name = ReadText(data, ref pos).Trim();
                int depCount = ReadInt(data, ref pos);
                if (depCount <= 0) continue;
                // Each name takes at least one byte, which bounds a damaged count before it allocates.
                if (depCount > data.Length - pos) throw new InvalidDataException($"entry '{name}' claims {depCount} dependencies");
                var deps = new string[depCount];
                for (int d = 0; d < depCount; d++) deps[d] = ReadText(data, ref pos);
                file.bundleName2Dependencies[name] = deps;
            }
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
        return file;
    }

    /// <summary>The text of a list with these entries, in this order (what the builder writes).</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string[]>> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            var list = entries.ToList();
            w.Write(list.Count);
            foreach (var (name, deps) in list)
            {
                w.Write(name);
                w.Write(deps.Length);
                foreach (var d in deps) w.Write(d);
            }
        }
        return Convert.ToBase64String(ms.ToArray());
    }

    static int ReadInt(byte[] d, ref int pos)
    {
        if (pos + 4 > d.Length) throw new InvalidDataException($"the list ends inside a count at byte {pos}");
        int v = BitConverter.ToInt32(d, pos);
        pos += 4;
        return v;
    }

    static string ReadText(byte[] d, ref int pos)
    {
        uint len = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new InvalidDataException($"a text length at byte {pos} is too long");
            if (pos >= d.Length) throw new InvalidDataException("the list ends inside a text length");
            byte b = d[pos++];
            len |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (len > (uint)(d.Length - pos)) throw new InvalidDataException($"a text of {len} bytes runs past the end");
        string s = Encoding.UTF8.GetString(d, pos, (int)len);
        pos += (int)len;
        return s;
    }
}
