using System.Text;

namespace BundleTool;

/// <summary>
/// The producing side of the bundle store's dependency list: the map of built bundle files and the two
/// texts made from it, "dependency.txt" and the plain listing.
/// </summary>
public sealed class VKRBundleMap
{
    private readonly OrderedDictionary<string, VKRBundleMapItem> _bundleMap = new(StringComparer.Ordinal);

    /// <summary>Name → item, in the order names were first added.</summary>
    public OrderedDictionary<string, VKRBundleMapItem> BundleMap => _bundleMap;

    /// <summary>
    /// The dependency list: a little-endian record count, then per record its name, its dependency
    /// count and the dependency names (length-prefixed UTF-8), all of it as one Base64 text.
    /// </summary>
    public string ToString(List<VKRBundleInfo> lst)
    {
        using var ms = new MemoryStream();
        // BinaryWriter's strings carry exactly the 7-bit-group length prefix that the reader expects.
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(lst.Count);
            foreach (var info in lst)
            {
                w.Write(info.Name ?? "");
                var deps = info.Dependencies ?? [];
                w.Write(deps.Count);
                foreach (string d in deps) w.Write(d);
            }
        }
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>The listing: one name:size line per bundle file, in map order.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var item in _bundleMap.Values) sb.Append(item.ToString()).Append('\n');
        return sb.ToString();
    }

    /// <summary>The same listing; the record list is not needed for it.</summary>
    public string ToFileListString(List<VKRBundleInfo> lst) => ToString();
}
