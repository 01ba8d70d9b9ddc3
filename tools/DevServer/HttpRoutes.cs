/*
 * Registers small test endpoints on a web application: echoes of the query, form and body, plus
 * answers that are large, slow, cut short or of a chosen status. Map adds the routes once, and the
 * handlers then run per request. Only /text keeps state between requests, taking its body from a
 * shared cache that MakeText fills on first use of a size and encoding.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>The HTTP services the scripts' web requests talk to during development and in tests.</summary>
public static class HttpRoutes
{
    /// <summary>
    /// Entries stay for the life of the process, and the arrays are shared between requests, so
    /// handlers must only read them.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int kb, bool gzip), byte[]> _texts = new();

    static byte[] MakeText(int kb, bool gzip)
    {
        // The size counts characters, not bytes: the first line is 32 characters but 36 bytes in
        // UTF-8, so the plain body exceeds kb * 1024 bytes.
        var text = new StringBuilder(kb * 1024);
        for (int i = 0; text.Length < kb * 1024; i++) text.Append("line ").Append(i).Append(": 你好, the quick brown fox\n");
        byte[] plain = Encoding.UTF8.GetBytes(text.ToString(0, kb * 1024));
        if (!gzip) return plain;
        var packed = new MemoryStream();
        // Disposing the gzip stream writes its final block and trailer, so it must happen before
        // ToArray.
        using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(plain);
        return packed.ToArray();
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/hello", () => Results.Text("hello 你好", "text/plain; charset=utf-8"));

        // The query as the server decoded it, so callers can see each field arrived whole.
        app.MapGet("/echo/query", (HttpRequest r) => Results.Text(
            JsonSerializer.Serialize(r.Query.ToDictionary(kv => kv.Key, kv => kv.Value.ToString())), "application/json"));

        // Keeps the leading "?" and the percent-encoding, unlike the decoded echo above.
        app.MapGet("/echo/rawquery", (HttpRequest r) => Results.Text(r.QueryString.Value ?? "", "text/plain; charset=utf-8"));

        app.MapPost("/echo/form", async (HttpRequest r) =>
        {
            // ReadFormAsync throws on a non-form content type; checking first makes such a request
            // answer {}.
            var form = r.HasFormContentType ? await r.ReadFormAsync() : null;
            var fields = form?.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()) ?? [];
            return Results.Text(JsonSerializer.Serialize(fields), "application/json");
        });

        // The request as received: method, content type, length and body text.
        app.MapMethods("/echo/body", ["GET", "POST"], async (HttpRequest r) =>
        {
            using var reader = new StreamReader(r.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            return Results.Text(JsonSerializer.Serialize(new
            {
                method = r.Method,
                contentType = r.ContentType ?? "",
                contentLength = r.ContentLength ?? -1,
                body,
            }), "application/json");
        });

        // A text of kb kilobytes, gzip-encoded when asked: the shape of a large web answer.
        app.MapGet("/text", async (int? kb, bool? gzip, HttpContext c) =>
        {
            // A missing kb means 64, 0 becomes 1 and 100000 becomes 65536; an absent gzip shares
            // the entry of false.
            var body = _texts.GetOrAdd((Math.Clamp(kb ?? 64, 1, 64 * 1024), gzip == true), static key => MakeText(key.kb, key.gzip));
            c.Response.ContentType = "text/plain; charset=utf-8";
            if (gzip == true) c.Response.Headers.ContentEncoding = "gzip";
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body);
        });

        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, "text/plain", Encoding.UTF8, code));

        app.MapGet("/slow", async (int? ms, CancellationToken token) =>
        {
            // The token fires when the client disconnects, which ends the wait early.
            try { await Task.Delay(ms ?? 10000, token); }
            catch (OperationCanceledException) { }
            return Results.Text("slow");
        });

        // Promises 100 bytes, sends 10, then breaks the connection: a body cut short.
        app.MapGet("/cut", async (HttpContext c) =>
        {
            c.Response.ContentLength = 100;
            await c.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("0123456789"));
            // Without the flush, the abort could discard the headers and the ten bytes still
            // buffered.
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
    }
}
