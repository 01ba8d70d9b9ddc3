/*
 * Serves files from the content root over HTTP. Serve asks Resolve to turn the request path into a
 * full path, ParseRange to read the Range header, and then answers 200, 206, 404 or 416, streaming
 * the body in blocks. The helpers throw nothing for bad input: Resolve returns null and ParseRange
 * returns a kind, and Serve turns these into statuses. Text writes the short plain answers, and
 * FaultMiddleware uses it too for scripted statuses.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The content folders: GET and HEAD of a file under the content root, with single byte ranges. A
/// request path can only ever name a file inside the root; everything else is 404, never a redirect.
/// </summary>
public static class CdnFolder
{
    /// <summary>
    /// Must start and end with a slash: DevServerHost.CdnBase drops the first one and appends the
    /// rest to an address that already ends in one.
    /// </summary>
    public const string Prefix = "/cdn/";

    /// <summary>The file a relative request path names under the root, or null when the path is refused.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0) return null;
        string[] parts = relative.Split('/');
        // An empty segment is refused as well, so "a//b" and "a/" both give null.
        foreach (string p in parts)
            if (!IsPlainSegment(p)) return null;
        string full = Path.GetFullPath(Path.Combine([root, .. parts]));
        // The root must be a full path without a trailing separator, as DevServerSettings.CdnRoot
        // stores it. The added separator keeps a sibling such as "/srv/cdn2" from matching the
        // root "/srv/cdn".
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // Dot names are refused too: they cover "." and "..", and keep half-published folders out of sight.
    static bool IsPlainSegment(string s) =>
        s.Length > 0 && s[0] != '.' && !s.Any(c => c is '\\' or '%' or ':' || char.IsControl(c));

    /// <summary>A Range header read as one byte range of a file of <paramref name="length"/> bytes.</summary>
    public enum RangeKind { None, Satisfiable, Unsatisfiable, Malformed }

    /// <summary>
    /// Both positions are inclusive and only meaningful for Satisfiable; Serve sets them again for
    /// None.
    /// </summary>
    public static RangeKind ParseRange(string? header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        if (header is null) return RangeKind.None;
        string h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeKind.Malformed;
        string range = h[6..].Trim();
        int dash = range.IndexOf('-');
        if (dash < 0 || range.Contains(',')) return RangeKind.Malformed;
        string a = range[..dash].Trim(), b = range[(dash + 1)..].Trim();
        // Digits only, so a sign is malformed: "bytes=--5" leaves "-5" after the first dash and
        // fails to parse.
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            // The last n bytes.
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long n)) return RangeKind.Malformed;
            if (n == 0 || length == 0) return RangeKind.Unsatisfiable;
            // Of 1000 bytes, "-200" gives 800 to 999, and "-5000" is cut to the whole file.
            start = Math.Max(0, length - n);
            return RangeKind.Satisfiable;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out start)) return RangeKind.Malformed;
        if (b.Length > 0)
        {
            // An end past the file is shortened, so "500-9999" of 1000 bytes gives 500 to 999, but
            // a reversed "5-2" is malformed.
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long last) || last < start) return RangeKind.Malformed;
            end = Math.Min(last, length - 1);
        }
        return start < length ? RangeKind.Satisfiable : RangeKind.Unsatisfiable;
    }

    public static async Task Serve(HttpContext c, DevServerSettings settings, string relative)
    {
        string? root = settings.CdnRoot;
        string? path = root is null ? null : Resolve(root, relative);
        if (path is null || !File.Exists(path))
        {
            await Text(c, 404, "no such file");
            return;
        }
        // The sharing flags let another process rewrite or delete the file while it is being sent.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = file.Length;
        bool ignoreRange = c.Items[FaultMiddleware.FaultKey] is HttpFault { IgnoreRange: true };
        long start = 0, end = length - 1;
        var kind = ignoreRange ? RangeKind.None : ParseRange(c.Request.Headers.Range.FirstOrDefault(), length, out start, out end);
        if (kind is RangeKind.None)
        {
            start = 0;
            end = length - 1;
        }
        else if (kind is RangeKind.Malformed or RangeKind.Unsatisfiable)
        {
            c.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            await Text(c, 416, kind is RangeKind.Malformed ? "bad range" : "range not satisfiable");
            return;
        }
        // An empty file has end -1, which gives a count of 0.
        long count = Math.Max(0, end - start + 1);
        c.Response.StatusCode = kind is RangeKind.Satisfiable ? 206 : 200;
        c.Response.ContentType = "application/octet-stream";
        c.Response.Headers.AcceptRanges = "bytes";
        if (kind is RangeKind.Satisfiable)
            c.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{length}");
        c.Response.ContentLength = count;
        if (HttpMethods.IsHead(c.Request.Method)) return;
        file.Position = start;
        var buffer = new byte[64 * 1024];
        while (count > 0)
        {
            // Never reads more than the promised length, even if the file has grown; a file that
            // shrank ends the loop early.
            int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), c.RequestAborted);
            if (n <= 0) break;
            await c.Response.Body.WriteAsync(buffer.AsMemory(0, n), c.RequestAborted);
            count -= n;
        }
    }

    internal static Task Text(HttpContext c, int status, string text)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/plain; charset=utf-8";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        c.Response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(c.Request.Method) ? Task.CompletedTask : c.Response.Body.WriteAsync(bytes).AsTask();
    }
}
