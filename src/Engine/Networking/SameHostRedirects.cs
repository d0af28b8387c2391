using System.Net;

namespace Engine.Networking;

/// <summary>
/// Follows HTTP redirects only within the host that was asked (the same scheme, host and port, or the upgrade from
/// http to https on the host's default port). A redirect elsewhere is not followed: it is logged and its reply is
/// handed back as it is, so the request fails with the redirect's status instead of fetching from a host nobody
/// configured. The inner handler must not follow redirects itself.
/// </summary>
public sealed class SameHostRedirects : DelegatingHandler
{
    public const int MaxRedirects = 10;

    public SameHostRedirects(HttpMessageHandler inner) : base(inner)
    {
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (int hops = 0; NextHop(request, response, hops) is { } next; hops++)
        {
            response.Dispose();
            request = next;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = base.Send(request, cancellationToken);
        for (int hops = 0; NextHop(request, response, hops) is { } next; hops++)
        {
            response.Dispose();
            request = next;
            response = base.Send(request, cancellationToken);
        }
        return response;
    }

    /// <summary>The request that follows a redirect reply, or null when the reply is the answer.</summary>
    private static HttpRequestMessage? NextHop(HttpRequestMessage request, HttpResponseMessage response, int hops)
    {
        int status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return null;
        var from = request.RequestUri!;
        var to = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (!IsSameHost(from, to))
        {
            Debug.LogWarning($"Redirect refused: {from.GetLeftPart(UriPartial.Path)} -> {to.GetLeftPart(UriPartial.Path)} (another host)");
            return null;
        }
        if (hops >= MaxRedirects)
        {
            Debug.LogWarning($"Redirect refused: {from.GetLeftPart(UriPartial.Path)} (more than {MaxRedirects} redirects)");
            return null;
        }
        // 303, and 301/302 after a POST, turn into a GET without the body, as browsers do; 307/308 repeat the request.
        bool toGet = status == 303 || (status is 301 or 302 && request.Method == HttpMethod.Post);
        var next = new HttpRequestMessage(toGet ? HttpMethod.Get : request.Method, to)
        {
            Version = request.Version,
            VersionPolicy = request.VersionPolicy,
            Content = toGet ? null : request.Content,
        };
        foreach (var header in request.Headers) next.Headers.TryAddWithoutValidation(header.Key, header.Value);
        return next;
    }

    private static bool IsSameHost(Uri from, Uri to)
    {
        if (!string.Equals(from.Host, to.Host, StringComparison.OrdinalIgnoreCase)) return false;
        if (from.Scheme == to.Scheme) return from.Port == to.Port;
        return from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps && from.IsDefaultPort && to.IsDefaultPort;
    }
}
