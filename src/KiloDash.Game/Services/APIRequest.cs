using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>One request header.</summary>
public sealed class APIHeaders
{
    public string key = "";
    public string value = "";

    public APIHeaders() { }

    public APIHeaders(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>The answer every feedback service call gives; the game reads neither field.</summary>
public sealed class ResBase
{
    public int success;
    public string? message;
}

/// <summary>
/// The small HTTP client of the feedback service. A request is a routine on this object: it
/// sends through <see cref="WebRequests"/>, waits for the answer without holding a frame, and
/// calls back on the main thread.
/// </summary>
public sealed class APIRequest : Singleton<APIRequest>
{
    public enum APIMethod { Get = 0, Post = 1 }

    /// <summary>Field names as written, no white space, every member in declaration order.</summary>
    internal static GameJson Json => GameJson.Relaxed;

    /// <summary>The feedback service's base address from the settings; null when none is set.</summary>
    public Uri? BASE_URL => GameSettings.Current.Feedback.BaseUrl;

    /// <summary>The send of the latest request, for whoever must wait for it outside a frame (tests, shutdown).</summary>
    public Task<WebResponse>? LastSend { get; private set; }

    /// <summary>Sends a request to <see cref="BASE_URL"/>/<paramref name="param"/> and calls back with (error, parsed answer).</summary>
    public void Request(APIMethod method, string param, string? body, IReadOnlyList<APIHeaders>? headers, Action<string?, ResBase?>? callback) =>
        Start(method, param, body, headers, response =>
        {
            if (callback is null) return;
            callback(ErrorOf(response), Parse(response.Body, Json.ResBase));
        });

    /// <summary>As <see cref="Request"/>; the callback also gets a delivered answer parsed as <typeparamref name="T"/>.</summary>
    public void Request<T>(APIMethod method, string param, string? body, IReadOnlyList<APIHeaders>? headers, JsonTypeInfo<T> answer, Action<string?, ResBase?, T?>? callback) where T : class =>
        Start(method, param, body, headers, response =>
        {
            if (callback is null) return;
            string? error = ErrorOf(response);
            callback(error, Parse(response.Body, Json.ResBase), error is null ? Parse(response.Body, answer) : null);
        });

    void Start(APIMethod method, string param, string? body, IReadOnlyList<APIHeaders>? headers, Action<WebResponse> done)
    {
        if (BASE_URL is not { } baseUrl)
        {
            done(new WebResponse(0, null, "no feedback service address is set"));
            return;
        }
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            done(new WebResponse(0, null, "the request object is inactive"));
            return;
        }
        var url = new Uri(baseUrl.AbsoluteUri.TrimEnd('/') + "/" + param);
        var send = method == APIMethod.Post
            ? WebRequests.PostAsync(url, body ?? "", Pairs(headers))
            : WebRequests.GetAsync(url, body, Pairs(headers));
        LastSend = send;
        // In lockstep the answer lands on the frame that asked (the server's answer itself is not replayed).
        if (Runtime.Current.Lockstep) ((IAsyncResult)send).AsyncWaitHandle.WaitOne(WebRequests.Timeout + TimeSpan.FromSeconds(5));
        StartCoroutine(Await(send, done));
    }

    static List<KeyValuePair<string, string>> Pairs(IReadOnlyList<APIHeaders>? headers)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (headers is not null) foreach (var h in headers) pairs.Add(new(h.key, h.value));
        return pairs;
    }

    /// <summary>Polls the send once a frame, so its completion is handled here, on the main thread.</summary>
    static IEnumerator Await(Task<WebResponse> send, Action<WebResponse> done)
    {
        while (!send.IsCompleted) yield return null;
        // WebRequests reports faults in the result; a faulted task would be a bug there.
        done(send.IsCompletedSuccessfully ? send.Result : new WebResponse(0, null, send.Exception?.GetBaseException().Message ?? "the request was cancelled"));
    }

    /// <summary>Null for a delivered request; otherwise the client's error text (no answer, or an HTTP error status).</summary>
    static string? ErrorOf(WebResponse response) =>
        response.Succeeded ? null : response.Error ?? $"HTTP {response.Status}";

    static T? Parse<T>(string? text, JsonTypeInfo<T> type) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize(text, type); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { return null; }
    }
}
