/*
 * Drives the rating panel by touch and checks its stars, its slides and the request it sends to
 * the feedback service. RatingPanelFixture builds a scene with the managers and the panel; a test
 * passes it null to leave feedback off, or the address of a local server. Submit starts a request
 * and FinishRequest waits for it, so they must be called in that order. Frames advance only when
 * stepped while the network runs in real time, which is why the two are waited for separately.
 */
using System.Text;
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

/// <summary>A scene with saved data, the feedback client and a hidden rating panel, on the settings given.</summary>
sealed class RatingPanelFixture : IDisposable
{
    public const string ProjectId = "123456789012";

    public readonly HeadlessHost Host;
    public readonly InAppReviewHub Hub = null!;
    /// <summary>
    /// Written under a lock, because lines can also be logged by tasks outside the frame loop.
    /// </summary>
    public readonly List<string> LogLines = new();

    /// <param name="baseUrl">The feedback service; null leaves feedback off.</param>
    public RatingPanelFixture(string? baseUrl)
    {
        Host = TestHost.Create();
        GameSettings.Current = baseUrl is null
            ? new GameSettings()
            : GameSettings.Parse($$$"""{"feedback":{"baseUrl":"{{{baseUrl}}}","projectId":"{{{ProjectId}}}"}}""", "test", TextWriter.Null);
        // Guards the fixture itself: if the parser turned feedback off, tests that expect nothing
        // to be marked could pass without a request ever being made.
        Assert.Equal(baseUrl is not null, GameSettings.Current.Feedback.Enabled);
        Log.LineWritten += OnLog;
        // A readonly field cannot be assigned inside a lambda, so the panel passes through this
        // local. LoadNow runs the builder before it returns, and the local is set by then.
        InAppReviewHub? hub = null;
        Host.Runtime.Scenes.AddToBuild("Test", _ =>
        {
            var managers = new GameObject("Managers");
            managers.AddComponent<DBController>();
            managers.AddComponent<APIRequest>();
            hub = ReviewPanelBuilder.Build();
        });
        Host.Runtime.Scenes.LoadNow("Test");
        Hub = hub!;
    }

    void OnLog(LogLevel level, string line) { lock (LogLines) LogLines.Add(line); }

    public DBController Db => DBController.Instance!;
    public APIRequest Client => APIRequest.Instance!;
    /// <summary>
    /// Get returns the identifier already stored in the file, so this is the same value the panel
    /// sends.
    /// </summary>
    public string DeviceId => InstallIdentity.Get(Host.DataDir, InAppReviewHub.DEVICE_ID_FILE)!;

    /// <summary>Opens the panel and lets the slide finish.</summary>
    public void Open()
    {
        Hub.Open();
        // 25 frames are enough for the whole slide, and the assertion below fails if that stops
        // being true.
        Host.Step(25);
        Assert.False(Hub.isTransforming);
    }

    public Button Button(string name) =>
        Find(Hub.Transform, name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");

    public void Press(string name)
    {
        Host.TouchDown(RectTransform.Of(Button(name).GameObject).ScreenRect.Center);
        Host.Step();
        Host.TouchUp();
        Host.Step();
    }

    /// <summary>Rates, comments and submits through the panel's own controls; the submission starts a frame later.</summary>
    public void Submit(int starIndex, string comment)
    {
        // The star index counts from zero while the rating counts from one, so index 2 sends a
        // rating of 3. The comment is set directly on the field; the star and the button are
        // really touched.
        Open();
        Press($"Star{starIndex}");
        Hub.feedback!.Text = comment;
        Press("SubmitButton");
        Host.Step(2);
    }

    /// <summary>Waits for the request in flight (the network runs in real time), then lets its answer reach the frame.</summary>
    public void FinishRequest()
    {
        // Wait blocks the thread that steps the frames, so the send has to complete without any
        // frame running. It would also rethrow an exception, so a failed delivery must be handled
        // inside the task.
        var send = Client.LastSend ?? throw new InvalidOperationException("nothing was sent");
        Assert.True(send.Wait(TimeSpan.FromSeconds(20)), "the request never completed");
        Host.Step(2);
    }

    /// <summary>
    /// Searches depth first, starting with the transform itself, and returns the first match; null
    /// means that no descendant has the name.
    /// </summary>
    static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    public void Dispose() => Host.Dispose();
}

public class RatingPanelTests
{
    [Fact]
    public void Stars_light_up_to_the_tapped_one_and_submit_waits_for_a_star()
    {
        using var f = new RatingPanelFixture(null);
        f.Open();
        var submit = f.Button("SubmitButton");
        Assert.False(submit.Interactable);
        // With no star chosen the button is not interactable, so this touch must neither log a
        // submit nor close the panel.
        f.Press("SubmitButton");
        f.Host.Step(3);
        Assert.DoesNotContain(InAppReviewHub.SUBMIT_LOG, f.LogLines);
        Assert.True(f.Hub.GameObject.ActiveSelf);

        // Draws the row as text: a star for a full sprite, a dot for an empty one and a question
        // mark for any other, so a wrong sprite cannot pass as empty.
        string Lit() => string.Concat(f.Hub.stars.Select(s => s.Sprite == f.Hub.fullStar ? '*' : s.Sprite == f.Hub.emptyStar ? '.' : '?'));
        f.Press("Star2");
        Assert.Equal((3, "***..", true), (f.Hub.star, Lit(), submit.Interactable));
        // Tapping a lower star takes the rating down from 3 to 1 and has to put out the stars
        // above it.
        f.Press("Star0");
        Assert.Equal((1, "*....", true), (f.Hub.star, Lit(), submit.Interactable));

        // A panel opened again starts untouched.
        f.Press("CloseButton");
        f.Host.Step(25);
        f.Open();
        Assert.Equal((0, ".....", false), (f.Hub.star, Lit(), submit.Interactable));
    }

    [Fact]
    public void Slides_up_and_down_and_ignores_a_close_during_the_opening_slide()
    {
        using var f = new RatingPanelFixture(null);
        Assert.False(f.Hub.GameObject.ActiveSelf);
        f.Hub.Open();
        f.Host.Step(5);
        Assert.True(f.Hub.isTransforming);
        // Comes five frames into the opening slide. Had it been obeyed, the panel would not be
        // resting at OPEN_Y 25 frames later.
        f.Hub.OnClose();
        f.Host.Step(25);
        Assert.Equal((true, false, InAppReviewHub.OPEN_Y), (f.Hub.GameObject.ActiveSelf, f.Hub.isTransforming, f.Hub.main!.AnchoredPosition.Y));

        f.Press("CloseButton");
        Assert.True(f.Hub.isTransforming);
        f.Host.Step(25);
        Assert.Equal((false, false, InAppReviewHub.CLOSED_Y), (f.Hub.GameObject.ActiveSelf, f.Hub.isTransforming, f.Hub.main!.AnchoredPosition.Y));
    }

    [Fact]
    public void With_feedback_off_a_submit_closes_the_panel_and_sends_nothing()
    {
        using var f = new RatingPanelFixture(null);
        f.Submit(4, "nice");
        f.Host.Step(25);
        Assert.False(f.Hub.GameObject.ActiveSelf);
        // Exactly one line is expected, so a submit that ran twice would fail here.
        Assert.Equal(1, f.LogLines.Count(l => l == InAppReviewHub.FEEDBACK_OFF_LOG));
        Assert.Null(f.Client.LastSend);
        Assert.False(f.Db.IS_REVIEW);
        Assert.False(f.Hub.isSubmiting);
    }

    public static TheoryData<string, string> Comments => new()
    {
        { "", "\"feedback\":\"\"" },
        { "Great \"run\" \\ é", "\"feedback\":\"Great \\\"run\\\" \\\\ é\"" },
    };

    [Theory]
    [MemberData(nameof(Comments))]
    public void The_rating_goes_out_as_one_compact_json_post_with_one_header(string comment, string feedbackMember)
    {
        using var server = new LocalHttpServer("""{"success":1,"message":"ok"}""");
        using var f = new RatingPanelFixture(server.Url());
        f.Submit(2, comment);
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        var got = Assert.Single(server.Received);

        Assert.Equal(("POST", "/feedbackV2"), (got.Method, got.Target));
        // Host and Content-Length are the transport's; the one header the game sets is the content type.
        var set = got.Headers.Where(h => h.Key is not ("Host" or "Content-Length")).ToList();
        Assert.Equal([new("Content-Type", "application/json")], set);
        string expected = $$"""{"project_id":"{{RatingPanelFixture.ProjectId}}","ad_id":"{{f.DeviceId}}","star":3,{{feedbackMember}},"package_name":"io.kilodash.game"}""";
        // Comparing bytes makes member order, the absence of spaces and the UTF-8 encoding part of
        // what is checked; parsing the JSON would hide a change in any of them.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), got.Body);
        Assert.Matches("^[0-9a-f]{32}$", f.DeviceId);
    }

    /// <summary>
    /// The HTTP status decides, not the body: a success of 0, unreadable HTML and an empty 204 all
    /// count as delivered, whereas a 500 with a success of 1 does not. A redirect counts as a
    /// failure too.
    /// </summary>
    public static TheoryData<string, ServedResponse, bool> Answers => new()
    {
        { "delivered", ServedResponse.Json("""{"success":1,"message":"ok"}"""), true },
        { "delivered, says it failed", ServedResponse.Json("""{"success":0,"message":"no"}"""), true },
        { "delivered, unreadable body", new ServedResponse { Body = "<html>thanks</html>"u8.ToArray(), ContentType = "text/html" }, true },
        { "delivered, empty body", new ServedResponse { Status = 204, Reason = "No Content" }, true },
        { "error status with valid json", ServedResponse.Json("""{"success":1,"message":"ok"}""", 500), false },
        { "not found", ServedResponse.Json("{}", 404), false },
        { "redirect", ServedResponse.Redirect("http://127.0.0.1:1/elsewhere"), false },
        { "not http", new ServedResponse { Raw = "garbage\r\n\r\n"u8.ToArray() }, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_delivered_rating_marks_the_player_as_reviewed(string name, ServedResponse answer, bool reviewed)
    {
        using var server = new LocalHttpServer(_ => answer);
        using var f = new RatingPanelFixture(server.Url());
        f.Submit(4, "");
        f.FinishRequest();
        Assert.True(reviewed == f.Db.IS_REVIEW, name);
        // The saved preference is checked as well as the property, since that is what a later
        // start would read.
        Assert.Equal(reviewed ? 1 : 0, f.Host.Runtime.Prefs.GetInt(DBKey.IS_REVIEW));
        Assert.Equal(!reviewed, f.LogLines.Any(l => l.StartsWith("Feedback was not delivered: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Offline_the_panel_still_closes_at_once_and_nothing_is_marked()
    {
        int port;
        // The server is started only to obtain a free port and is disposed at once, so nothing
        // should be listening when the panel sends to it.
        using (var gone = new LocalHttpServer("{}")) port = gone.Port;
        using var f = new RatingPanelFixture($"http://127.0.0.1:{port}");
        f.Submit(0, "hello");
        // Only the frames of Submit have passed, so the panel began to close without waiting for
        // the outcome.
        Assert.True(f.Hub.isTransforming);
        f.Host.Step(25);
        Assert.False(f.Hub.GameObject.ActiveSelf);
        f.FinishRequest();
        Assert.False(f.Db.IS_REVIEW);
    }

    [Fact]
    public void A_server_that_hangs_never_holds_up_a_frame()
    {
        // Declared before the server and so disposed after it, which keeps the event usable while
        // the server shuts down.
        using var release = new ManualResetEventSlim();
        using var server = new LocalHttpServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            return ServedResponse.Json("""{"success":1,"message":"ok"}""");
        });
        using var f = new RatingPanelFixture(server.Url());
        try
        {
            f.Submit(3, "");
            Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(10)));
            int before = Time.FrameCount;
            f.Host.Step(120);
            // Each step must have produced its frame although the request is still open; the
            // checks below confirm that it is.
            Assert.Equal(before + 120, Time.FrameCount);
            Assert.False(f.Hub.GameObject.ActiveSelf);
            Assert.False(f.Client.LastSend!.IsCompleted);
            Assert.False(f.Db.IS_REVIEW);
        }
        finally { release.Set(); }
        // The panel has long been closed, yet the late answer still has to mark the player as
        // reviewed. The finally block releases the handler even when an assertion fails, so it
        // does not sit out its 30 seconds.
        f.FinishRequest();
        Assert.True(f.Db.IS_REVIEW);
    }
}
