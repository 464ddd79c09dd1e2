/*
 * Answers HTTP requests over a loopback socket, so tests can check what a client really sent and
 * choose what it gets back. The constructor starts listening and launches AcceptLoop, which gives
 * each connection its own Serve task; that task parses one request, queues it, calls the handler,
 * writes the answer and closes the connection. The queue is shared between these tasks and the
 * test, which reads it through Received and WaitForRequests. Handlers run on pool threads and can
 * overlap, so state they capture needs its own synchronisation.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KiloDash.Testing;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// With no match, FirstOrDefault gives a default pair whose Value is null, so a missing header
    /// reads as null. Of repeated headers the first one wins.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>What the server sends back. <see cref="Raw"/>, when set, is written as it stands instead.</summary>
public sealed record ServedResponse
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public string ContentType { get; init; } = "application/json";
    public byte[] Body { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Waited before anything is written (a slow server).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Bytes written verbatim, for answers no well-behaved server would give.</summary>
    public byte[]? Raw { get; init; }

    public static ServedResponse Json(string json, int status = 200) =>
        new() { Status = status, Reason = status == 200 ? "OK" : "Status", Body = Encoding.UTF8.GetBytes(json) };

    public static ServedResponse Redirect(string location) =>
        new() { Status = 302, Reason = "Found", Headers = [new("Location", location)] };
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: every request is recorded byte for byte and
/// answered by the handler; one request per connection.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide. The
    /// real number is known once the listener has started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<ReceivedRequest, ServedResponse> _handler;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<ReceivedRequest> _received = new();

    public LocalHttpServer(Func<ReceivedRequest, ServedResponse> handler)
    {
        _handler = handler;
        // Listening begins before the constructor returns, so Port is valid at once and an early
        // client waits in the backlog until AcceptLoop picks it up.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public LocalHttpServer(string json) : this(_ => ServedResponse.Json(json)) { }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The server's address with <paramref name="path"/>, such as http://127.0.0.1:PORT/rc.</summary>
    public string Url(string path = "") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already handed out.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    /// <summary>Waits (in real time, up to <paramref name="timeout"/>) until <paramref name="count"/> requests have arrived.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (_received.Count < count && DateTime.UtcNow < until) Thread.Sleep(5);
        // The count decides, not the clock, so a request that lands just at the deadline still
        // gives true.
        return _received.Count >= count;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token makes the pending accept throw, which is how Dispose ends this
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            // An exception from the handler, a broken connection or a cancelled delay ends this
            // connection only; the accept loop goes on.
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                // Queued before the handler runs, so a request counts as received even while its
                // answer is delayed or when the handler throws. The order is that of finished
                // parsing, not of connecting.
                _received.Enqueue(request);
                var response = _handler(request);
                if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, _stop.Token);
                byte[] bytes = response.Raw ?? Encode(response);
                await stream.WriteAsync(bytes, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { }
        }
    }

    static byte[] Encode(ServedResponse r)
    {
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {r.Status} {r.Reason}\r\n");
        if (r.Body.Length > 0 || r.Status >= 200) head.Append($"Content-Type: {r.ContentType}\r\n");
        head.Append($"Content-Length: {r.Body.Length}\r\nConnection: close\r\n");
        foreach (var (k, v) in r.Headers) head.Append($"{k}: {v}\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. r.Body];
    }

    static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            data.AddRange(buffer.AsSpan(0, n));
            // The whole buffer is searched after each read, because the blank line that ends the
            // headers can be split across two reads.
            headerEnd = IndexOf(data, "\r\n\r\n"u8);
        }
        var lines = Encoding.ASCII.GetString(data.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
        }
        // A missing or unreadable Content-Length counts as 0, which leaves the body empty.
        int length = int.TryParse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value, out int l) ? l : 0;
        // The last header read may already have brought in part of the body; the 4 skips the blank
        // line's own bytes.
        var body = data.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(buffer);
            // A client that closes early leaves a body shorter than it announced, and the request
            // is still recorded.
            if (n == 0) break;
            body.AddRange(buffer.AsSpan(0, n));
        }
        return new ReceivedRequest(start[0], start.Length > 1 ? start[1] : "", headers, body.Take(length).ToArray());
    }

    static int IndexOf(List<byte> data, ReadOnlySpan<byte> pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < pattern.Length && match; j++) match = data[i + j] == pattern[j];
            if (match) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelling comes before disposing the source, so waits that hold its token are released
        // first.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
