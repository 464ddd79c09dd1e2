/*
 * Exercises the HTTP helper against a small server on the local machine. One test compares the
 * request byte for byte with what was passed in; the others make the answer bad or missing and
 * expect a result with Succeeded false and an Error text instead of an exception.
 */
using System.Text;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

public class WebRequestsTests
{
    [Fact]
    public async Task Posts_exactly_the_body_and_headers_given()
    {
        using var server = new LocalHttpServer("""{"success":1,"message":"ok"}""");
        var r = await WebRequests.PostAsync(new Uri(server.Url("/feedbackV2")), """{"a":"é"}""", [new("Content-Type", "application/json")]);
        Assert.True(r.Succeeded);
        Assert.Equal("""{"success":1,"message":"ok"}""", r.Body);
        var got = Assert.Single(server.Received);
        Assert.Equal(("POST", "/feedbackV2"), (got.Method, got.Target));
        Assert.Equal("application/json", got.Header("Content-Type"));
        // The é takes two bytes in UTF-8, so comparing bytes catches a body sent in another
        // encoding.
        Assert.Equal(Encoding.UTF8.GetBytes("""{"a":"é"}"""), got.Body);
    }

    /// <summary>
    /// Each row holds a label, the answer served and a text the error must contain. The raw
    /// oversized answer has no Content-Length header, so its size can only be noticed while the
    /// body is being read.
    /// </summary>
    public static TheoryData<string, ServedResponse, string> Failures => new()
    {
        { "error status", ServedResponse.Json("""{"success":1}""", 500), "500" },
        { "redirect", ServedResponse.Redirect("http://example.com/elsewhere"), "redirects are not followed" },
        { "huge body", new ServedResponse { Body = new byte[WebRequests.MaxBodyBytes + 1] }, "larger than" },
        { "huge body, no length", new ServedResponse { Raw = [.. "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8, .. new byte[WebRequests.MaxBodyBytes + 10]] }, "larger than" },
        { "garbage", new ServedResponse { Raw = "not http at all\r\n\r\n"u8.ToArray() }, "" },
        { "slow", new ServedResponse { Delay = TimeSpan.FromSeconds(3) }, "no answer within 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_bad_answer_is_a_failure_with_a_reason_never_an_exception(string name, ServedResponse served, string reason)
    {
        using var server = new LocalHttpServer(_ => served);
        // A short deadline only for the server meant to miss it; a busy machine can be slow on loopback.
        var deadline = served.Delay > TimeSpan.Zero ? TimeSpan.FromSeconds(0.3) : TimeSpan.FromSeconds(10);
        // The slow server waits 3 s against a limit of 0.3 s, ten times as long, so that case
        // times out reliably; the others get 10 s.
        var r = await WebRequests.SendAsync(new HttpRequestMessage(HttpMethod.Get, server.Url("/rc")), timeout: deadline);
        Assert.False(r.Succeeded, name);
        Assert.NotNull(r.Error);
        Assert.Contains(reason, r.Error);
        // The slow case may give up before a busy machine has even delivered the request.
        if (served.Delay == TimeSpan.Zero) Assert.Single(server.Received);
        else Assert.True(server.Received.Count <= 1);
    }

    [Fact]
    public async Task Nobody_listening_is_a_failure()
    {
        int port;
        // The server is disposed as this statement ends, which leaves a valid port number that no
        // longer answers.
        using (var server = new LocalHttpServer("{}")) port = server.Port;
        var r = await WebRequests.GetAsync(new Uri($"http://127.0.0.1:{port}/rc"));
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
    }
}
