using System.Net.Http;

namespace Game;

/// <summary>
/// Follows redirects itself, in place of the platform's own following: only to http and https
/// addresses (never from https down to http), and at most <see cref="NetLimits.RedirectLimit"/> of them
/// per request, so a loop of redirects costs a handful of requests and a redirect elsewhere reaches
/// nothing. A redirect that is not followed comes back to the caller as the answer it is (a 3xx
/// status, which every caller treats as a failure). The inner handler must not follow redirects.
/// </summary>
public sealed class BoundedRedirectHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var response = await base.SendAsync(request, token).ConfigureAwait(false);
        for (int hops = 0; ; hops++)
        {
            if (Next(request, response, hops) is not { } next) return response;
            response.Dispose();
            request = next;
            response = await base.SendAsync(request, token).ConfigureAwait(false);
        }
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken token)
    {
        var response = base.Send(request, token);
        for (int hops = 0; ; hops++)
        {
            if (Next(request, response, hops) is not { } next) return response;
            response.Dispose();
            request = next;
            response = base.Send(request, token);
        }
    }

    /// <summary>The request a redirect leads to, or none when it is not one to follow.</summary>
    static HttpRequestMessage? Next(HttpRequestMessage request, HttpResponseMessage response, int hops)
    {
        int status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308)) return null;
        if (response.Headers.Location is not { } location || request.RequestUri is not { } from) return null;
        if (hops >= NetLimits.RedirectLimit) return null;
        if (!Uri.TryCreate(from, location, out Uri? target)) return null;
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) return null;
        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp) return null;
        // As browsers do: a 303, and a 301 or 302 after a POST, continue as a GET without the body.
        bool asGet = status == 303 || (status is 301 or 302 && request.Method == HttpMethod.Post);
        var next = new HttpRequestMessage(asGet ? HttpMethod.Get : request.Method, target)
        {
            Version = request.Version,
            VersionPolicy = request.VersionPolicy,
            Content = asGet ? null : request.Content,
        };
        bool sameHost = string.Equals(from.Authority, target.Authority, StringComparison.OrdinalIgnoreCase);
        foreach (var (name, values) in request.Headers)
        {
            // Credentials stay with the host they were meant for.
            if (!sameHost && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase))) continue;
            next.Headers.TryAddWithoutValidation(name, values);
        }
        return next;
    }
}

/// <summary>The handler chain of a client whose redirects are bounded.</summary>
internal static class BoundedRedirects
{
    public static HttpMessageHandler Around(SocketsHttpHandler handler)
    {
        handler.AllowAutoRedirect = false;
        return new BoundedRedirectHandler(handler);
    }
}
