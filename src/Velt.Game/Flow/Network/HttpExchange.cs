using System.Text;

namespace VeltFramework.Network;

/// <summary>What one POST may do: how long it may take and how much it may read back.</summary>
internal readonly record struct HttpLimits(TimeSpan Timeout, int MaxResponseBytes);

/// <summary>
/// One POST over the runtime's <see cref="HttpClient"/>, run off the main thread, its timeout kept on
/// the runtime's wall clock. Redirects are followed by hand, at most <see cref="MaxRedirects"/>, and
/// only on the host and scheme the request began with: what is posted goes only to the address it was
/// given. The response body is read up to the limit and decoded as UTF-8.
/// </summary>
internal static class HttpExchange
{
    public const int MaxRedirects = 5;

    public static async Task<string> PostAsync(HttpClient client, TimeProvider clock, Uri uri, byte[] body, IReadOnlyDictionary<string, string> headers, HttpLimits limits, CancellationToken cancel)
    {
        using var timer = new CancellationTokenSource(limits.Timeout, clock);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel, timer.Token);
        try
        {
            return await ExchangeAsync(client, uri, body, headers, limits.MaxResponseBytes, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer from {uri.GetLeftPart(UriPartial.Authority)} within {limits.Timeout.TotalSeconds:0.###} s.");
        }
    }

    private static async Task<string> ExchangeAsync(HttpClient client, Uri uri, byte[] body, IReadOnlyDictionary<string, string> headers, int maxBytes, CancellationToken cancel)
    {
        var method = HttpMethod.Post;
        var current = uri;
        for (int redirects = 0; ; redirects++)
        {
            using var request = Build(method, current, method == HttpMethod.Post ? body : null, headers);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                if (redirects == MaxRedirects) throw new HttpRequestException($"More than {MaxRedirects} redirects from {uri}.");
                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (!string.Equals(next.Scheme, uri.Scheme, StringComparison.OrdinalIgnoreCase))
                    throw new HttpRequestException($"A redirect from {current} to another scheme ({next.Scheme}) is refused.");
                // A 307 or 308 would post the body again wherever it points: another host never gets it.
                if (!string.Equals(next.Authority, uri.Authority, StringComparison.OrdinalIgnoreCase))
                    throw new HttpRequestException($"A redirect from {current} to another host ({next.Authority}) is not followed.");
                // As browsers do: 307 and 308 repeat the POST, the others continue with a GET.
                if (status is not (307 or 308)) method = HttpMethod.Get;
                current = next;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"{current} answered {status} {response.ReasonPhrase}.", null, response.StatusCode);
            return await ReadBodyAsync(response, maxBytes, cancel).ConfigureAwait(false);
        }
    }

    private static HttpRequestMessage Build(HttpMethod method, Uri uri, byte[]? body, IReadOnlyDictionary<string, string>? headers)
    {
        var request = new HttpRequestMessage(method, uri);
        if (body is not null) request.Content = new ByteArrayContent(body);
        if (headers is null) return request;
        foreach (var (name, value) in headers)
        {
            // Content headers (Content-Type and the like) belong to the body, the rest to the request.
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content is null || !request.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"The header '{name}' cannot be sent with this request.", nameof(headers));
        }
        return request;
    }

    private static async Task<string> ReadBodyAsync(HttpResponseMessage response, int maxBytes, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
            throw new HttpRequestException($"The response of {length} bytes is over the limit of {maxBytes} bytes.");
        using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new HttpRequestException($"The response is over the limit of {maxBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
