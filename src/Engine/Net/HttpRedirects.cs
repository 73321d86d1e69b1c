using System.Net;

namespace Engine.Net;

/// <summary>
/// Sends a request and follows its redirects by hand, so that every hop is checked: only to http or https, at most
/// <see cref="MaxRedirects"/> of them. A redirect that is not followed is a failure, never a reply.
/// </summary>
public static class HttpRedirects
{
    /// <summary>The most redirects one request follows.</summary>
    public const int MaxRedirects = 10;

    /// <summary>Sends <paramref name="request"/> on a client that does not follow redirects itself and follows them
    /// here; the message is disposed when a hop replaces it.</summary>
    /// <exception cref="HttpRequestException">A redirect to another scheme, without a target, or one too many; the
    /// message names the URL and the cause, <see cref="HttpRequestException.StatusCode"/> is the redirect's status.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request,
        HttpCompletionOption completion, CancellationToken token)
    {
        var current = request;
        byte[]? body = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        var contentHeaders = request.Content?.Headers.ToList();
        try
        {
            for (int hop = 0; ; hop++)
            {
                var response = await client.SendAsync(current, completion, token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is not (301 or 302 or 303 or 307 or 308)) return response;
                var from = current.RequestUri!;
                var location = response.Headers.Location;
                response.Dispose();
                if (location is null)
                    throw Refused($"{current.Method} {from}: redirect {status} names no target; not followed", status);
                var target = location.IsAbsoluteUri ? location : new Uri(from, location);
                if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                    throw Refused($"{current.Method} {from}: redirect {status} to \"{target}\" not followed: only http and https are", status);
                if (hop >= MaxRedirects)
                    throw Refused($"{current.Method} {request.RequestUri}: more than {MaxRedirects} redirects (last to \"{target}\"); not followed", status);
                // 301, 302 and 303 turn a POST into a GET without its body, as browsers do; 307 and 308 keep both.
                bool keep = status is 307 or 308 || current.Method == HttpMethod.Get || current.Method == HttpMethod.Head;
                var next = new HttpRequestMessage(keep ? current.Method : HttpMethod.Get, target) { Version = current.Version };
                bool sameOrigin = Uri.Compare(target, from, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
                foreach (var h in current.Headers)
                    if (sameOrigin || !(h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
                        next.Headers.TryAddWithoutValidation(h.Key, h.Value);
                foreach (var o in current.Options) ((IDictionary<string, object?>)next.Options)[o.Key] = o.Value;
                if (keep && body is not null)
                {
                    next.Content = new ByteArrayContent(body);
                    foreach (var h in contentHeaders!) next.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
                if (!ReferenceEquals(current, request)) current.Dispose();
                current = next;
            }
        }
        finally
        {
            if (!ReferenceEquals(current, request)) current.Dispose();
        }
    }

    // The status of the redirect that was not followed travels with the error.
    private static HttpRequestException Refused(string message, int status) => new(message, null, (HttpStatusCode)status);

    /// <summary>The text of a failed transfer: the URL, then each distinct cause, innermost last ("An error occurred
    /// while sending the request" alone hides a reset; "Error while copying content" a short body).</summary>
    public static string Explain(Exception e, string method, string url)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
        {
            string m = x.Message.TrimEnd('.');
            if (x is HttpIOException io && io.HttpRequestError == HttpRequestError.ResponseEnded) m = "the connection closed before the body ended";
            if (!parts.Any(p => p.Contains(m, StringComparison.Ordinal))) parts.Add(m);
        }
        string text = string.Join(": ", parts);
        return text.Contains(url, StringComparison.Ordinal) ? text : $"{method} {url}: {text}";
    }
}
