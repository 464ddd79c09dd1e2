using System.Text;

namespace KiloDash.Game;

/// <summary>The outcome of one web request: the status and text of an answer, or why there was none.</summary>
public readonly record struct WebResponse(int Status, string? Body, string? Error)
{
    /// <summary>Answered with a 2xx status.</summary>
    public bool Succeeded => Error is null && Status is >= 200 and < 300;
}

/// <summary>
/// The one HTTP client of the game's services. Every request has a deadline, an answer is read
/// only up to a size limit, and redirects are not followed (a service that moves is reported,
/// never chased to another host). Requests never block the caller's thread.
/// </summary>
public static class WebRequests
{
    /// <summary>How long a request may take from start to the last byte of its answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Largest answer read, in bytes; the services answer a few hundred.</summary>
    public const int MaxBodyBytes = 256 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = Timeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxResponseHeadersLength = 64, // kilobytes
    })
    {
        // The deadline below covers the body as well; this one only backs it up.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>GET <paramref name="url"/>, with a UTF-8 body and headers when given.</summary>
    public static Task<WebResponse> GetAsync(Uri url, string? body = null, IEnumerable<KeyValuePair<string, string>>? headers = null, CancellationToken cancel = default) =>
        SendAsync(Request(HttpMethod.Get, url, body, headers), cancel);

    /// <summary>POST <paramref name="body"/> as UTF-8 with exactly the headers given, in order.</summary>
    public static Task<WebResponse> PostAsync(Uri url, string body, IEnumerable<KeyValuePair<string, string>> headers, CancellationToken cancel = default) =>
        SendAsync(Request(HttpMethod.Post, url, body, headers), cancel);

    static HttpRequestMessage Request(HttpMethod method, Uri url, string? body, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var request = new HttpRequestMessage(method, url);
        if (body is not null) request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (headers is null) return request;
        foreach (var (key, value) in headers)
        {
            // Content headers (Content-Type) belong to the body; the rest to the request.
            if (!request.Headers.TryAddWithoutValidation(key, value))
                request.Content?.Headers.TryAddWithoutValidation(key, value);
        }
        return request;
    }

    /// <summary>Sends <paramref name="request"/>; never throws for what the network or the server does.</summary>
    /// <param name="timeout">The deadline; <see cref="Timeout"/> unless given.</param>
    public static async Task<WebResponse> SendAsync(HttpRequestMessage request, CancellationToken cancel = default, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? Timeout;
        Uri? uri = request.RequestUri;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(limit);
        try
        {
            using (request)
            using (var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                string? body = await ReadLimitedAsync(response.Content, deadline.Token).ConfigureAwait(false);
                if (body is null) return new WebResponse(status, null, $"the answer is larger than {MaxBodyBytes} bytes");
                if (status is >= 200 and < 300) return new WebResponse(status, body, null);
                string error = status is >= 300 and < 400
                    ? $"HTTP {status}: redirects are not followed"
                    : $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
                return new WebResponse(status, body, error);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResponse(0, null, $"no answer within {limit.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(0, null, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or HttpIOException)
        {
            // The message may quote the address, and the address may carry a password or a key.
            return new WebResponse(0, null, WebAddress.Scrub(e.Message, uri));
        }
    }

    /// <summary>The body as text, or null when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    static async Task<string?> ReadLimitedAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxBodyBytes + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > MaxBodyBytes) return null;
            kept.Write(buffer, 0, read);
        }
        Encoding encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }
}
