/*
 * Checks analytics from two sides: the events AnalyticsEvents sends at a level's end, and the
 * lines DesktopAnalytics writes to analytics.jsonl. For the first, a recorder stands in as
 * Analytics.Current and the tests read back what reached it; the inputs are the TrackingData
 * counters, the clock and the level numbers. xUnit creates the class anew for each test case, so
 * each starts with its own host and an empty recorder. The desktop tests bypass Analytics.Current:
 * they write through their own DesktopAnalytics into a temporary folder and read the file
 * afterwards.
 */
using System.Text.Json;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

public class AnalyticsTests : IDisposable
{
    readonly HeadlessHost host = TestHost.Create();
    readonly RecordingAnalytics sent = new();

    /// <summary>
    /// Field initialisers run before this body, so the host and its session exist by the time the
    /// recorder is put in place.
    /// </summary>
    public AnalyticsTests() => Analytics.Current = sent;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compared as a sequence, so the order counts as well as the names. A name need not match its
    /// counter: BROCCOLI carries TrackingData.CAULIFLOWER.
    /// </summary>
    static readonly string[] LevelLengthKeys =
    [
        "LEVEL_LENGTH", "LEVEL_UP", "LEVEL_MODE", "LEVEL_STATUS", "BROCCOLI", "HOTDOG",
        "OLD_WOMAN", "BRICK_WALL", "GATE_DOWN_WEIGHT", "GATE_UP_WEIGHT", "DANCING_GIRL", "HORIZONTAL_WALL",
    ];

    [Fact]
    public void Level_length_sends_twelve_parameters_in_order_from_the_counters()
    {
        TrackingData.START_TIME = 10f;
        TrackingData.CAULIFLOWER = 4;
        TrackingData.HOTDOG = 6;
        // The old women and dancing girls are sent as percentages of their totals: 2 of 3 gives
        // 67, and 2 of 1 gives 200, as nothing caps it at 100. The brick walls and gates go out as
        // plain counts.
        TrackingData.OLD_WOMAN = 2;
        TrackingData.TOTAL_OLD_WOMAN = 3;
        TrackingData.BRICK_WALL = 2;
        TrackingData.GATE_DOWN_WEIGHT = 1;
        TrackingData.GATE_UP_WEIGHT = 3;
        TrackingData.DANCING_GIRL = 2; // lost twice to the one girl
        TrackingData.TOTAL_DANCING_GIRL = 1;

        // The length is 52.5 - 10 = 42.5 seconds. A gameplay number of 4 is no milestone, so
        // exactly one event is expected.
        AnalyticsEvents.SendLevelEnd(false, FailReason.FAIL_GLASS, gameTime: 52.5f, displayedLevel: 17, gameplayNum: 4);

        var e = Assert.Single(sent.Events);
        Assert.Equal("LEVEL_LENGTH", e.Name);
        Assert.Equal(LevelLengthKeys, e.Parameters.Select(p => p.Name));
        // 42.5 s rounds to even; no walls in the level and none touched gives 0 per cent.
        Assert.Equal(["42", "17", "", "FAIL_GLASS", "4", "6", "67", "2", "1", "3", "200", "0"], e.Parameters.Select(p => p.Value));
    }

    [Fact]
    public void Level_end_in_the_game_reads_the_clock_the_displayed_level_and_the_saved_count()
    {
        var db = new GameObject("DB").AddComponent<DBController>();
        db.GAMEPLAY_NUM = 3;
        LevelGame.LEVEL = 12;
        host.Step(30);
        TrackingData.START_TIME = Time.Elapsed;
        // The host steps 60 frames a second, so these 120 frames are the 2 seconds expected as
        // LEVEL_LENGTH.
        host.Step(120);

        // This overload is given no time, level or count and finds them itself. The saved count of
        // 3 is used as it is, which brings the FINISH_3_GAMEPLAY milestone along.
        AnalyticsEvents.SendLevelEnd(true, FailReason.UNKNOW);

        Assert.Equal(["LEVEL_LENGTH", "FINISH_3_GAMEPLAY"], sent.EventNames);
        Assert.Equal(("2", "12"), (sent.Events[0]["LEVEL_LENGTH"], sent.Events[0]["LEVEL_UP"]));
    }

    /// <summary>
    /// A win overrides whatever reason is passed with it, as the first case shows; the reason is
    /// sent by its name only when the level was not finished.
    /// </summary>
    [Theory]
    [InlineData(true, FailReason.FAIL_MATRESS, "WIN")]
    [InlineData(false, FailReason.FAIL_MATRESS, "FAIL_MATRESS")]
    [InlineData(false, FailReason.UNKNOW, "UNKNOW")]
    public void Level_status_is_win_or_the_fail_reason(bool isFinish, FailReason reason, string status)
    {
        AnalyticsEvents.SendLevelEnd(isFinish, reason, 0f, 1, 1);
        Assert.Equal(status, sent.Events[0]["LEVEL_STATUS"]);
    }

    /// <summary>
    /// The result is hits * 100 / total, rounded. A total of 0 works out as if it were 1, so 3 hits
    /// give 300 and no hits give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 67)]
    [InlineData(1, 8, 12)] // 12.5 rounds to even
    [InlineData(3, 8, 38)] // 37.5 rounds to even
    [InlineData(3, 0, 300)]
    public void Encounter_percentage(int hits, int total, int percent) =>
        Assert.Equal(percent, AnalyticsEvents.EncounterPercent(hits, total));

    [Fact]
    public void Milestones_go_out_after_level_length_at_3_5_10_15_and_20_only()
    {
        var milestones = new List<string>();
        // Running on to 25 shows that the milestones stop at 20 and do not simply recur every five
        // games.
        for (int n = 1; n <= 25; n++)
        {
            // Without clearing, the first event would stay the one from n = 1 and older milestones
            // would be collected again.
            sent.Clear();
            AnalyticsEvents.SendLevelEnd(true, FailReason.UNKNOW, 0f, n, n);
            Assert.Equal("LEVEL_LENGTH", sent.EventNames[0]);
            foreach (var e in sent.Events.Skip(1))
            {
                // The number in front is the same on both sides; it only makes a failure say which
                // n it came from.
                Assert.Equal($"{n}:{e.Name}", $"{n}:FINISH_{n}_GAMEPLAY");
                Assert.Equal([new AnalyticsParameter(e.Name, "1")], e.Parameters);
                milestones.Add(e.Name);
            }
        }
        Assert.Equal(["FINISH_3_GAMEPLAY", "FINISH_5_GAMEPLAY", "FINISH_10_GAMEPLAY", "FINISH_15_GAMEPLAY", "FINISH_20_GAMEPLAY"], milestones);
    }

    [Fact]
    public void Desktop_lines_parse_back_with_parameters_in_order()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-analytics-").FullName;
        try
        {
            // The inner block disposes the writer before the file is read. The fixed clock makes
            // the t value predictable.
            using (var desktop = new DesktopAnalytics(dir, () => DateTimeOffset.FromUnixTimeSeconds(1_700_000_000)))
            {
                // The names are deliberately out of alphabetical order, so sorting them on the way
                // would show. The second value holds a quote, a backslash and a line break, which
                // must not split the line.
                desktop.LogEvent("LEVEL_LENGTH", [new("Z_FIRST", "1"), new("A_SECOND", "quote \" and \\ and \n and ü"), new("EMPTY", "")]);
                desktop.SetUserProperty("installation_id", "abc-123");
                desktop.SetAnalyticsCollectionEnabled(false);
                // Logged while collection is off, this event is lost for good and not held back
                // until collection resumes: four calls leave three lines.
                desktop.LogEvent("DROPPED", []);
                desktop.SetAnalyticsCollectionEnabled(true);
                desktop.LogEvent("FINISH_3_GAMEPLAY", []);
            }
            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Equal(3, lines.Length);

            using (var doc = JsonDocument.Parse(lines[0]))
            {
                var root = doc.RootElement;
                Assert.Equal(["t", "event", "params"], root.EnumerateObject().Select(p => p.Name));
                Assert.Equal(1_700_000_000, root.GetProperty("t").GetInt64());
                Assert.Equal("LEVEL_LENGTH", root.GetProperty("event").GetString());
                // Parameters are stored as an array of name and value pairs, not as an object, and
                // each pair must hold exactly two items.
                var pairs = root.GetProperty("params").EnumerateArray()
                    .Select(p => (p[0].GetString(), p[1].GetString(), p.GetArrayLength())).ToArray();
                Assert.Equal([("Z_FIRST", "1", 2), ("A_SECOND", "quote \" and \\ and \n and ü", 2), ("EMPTY", "", 2)], pairs);
            }
            using (var doc = JsonDocument.Parse(lines[1]))
            {
                Assert.Equal(["t", "user_property", "value"], doc.RootElement.EnumerateObject().Select(p => p.Name));
                Assert.Equal("installation_id", doc.RootElement.GetProperty("user_property").GetString());
                Assert.Equal("abc-123", doc.RootElement.GetProperty("value").GetString());
            }
            Assert.Equal("""{"t": 1700000000, "event": "FINISH_3_GAMEPLAY", "params": []}""", lines[2]);

            // A second writer appends to the same file.
            using (var again = new DesktopAnalytics(dir)) again.LogEvent("X", []);
            // Three lines from the first writer and one from the second; a writer that started the
            // file afresh would leave only one.
            Assert.Equal(4, File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("LEVEL_UP 30 !#$%()*,-./:;=?@[]^_{|}~ 0123456789 AZaz")]
    [InlineData("quote \" back \\ slash /")]
    [InlineData("<b>&amp;'+`")]
    [InlineData("\u0001\t\r\n\u007f")]
    [InlineData("ü é 中 😀")]
    public void Desktop_texts_are_escaped_as_the_json_serializer_escapes_them(string text)
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-analytics-").FullName;
        try
        {
            using (var desktop = new DesktopAnalytics(dir, () => DateTimeOffset.FromUnixTimeSeconds(5)))
                desktop.LogEvent(text, [new(text, text)]);
            string quoted = JsonSerializer.Serialize(text);
            Assert.Equal($"{{\"t\": 5, \"event\": {quoted}, \"params\": [[{quoted}, {quoted}]]}}", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")).TrimEnd('\n'));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Desktop_write_failure_warns_once_and_never_throws()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-analytics-").FullName;
        var warnings = new List<string>();
        // Keeps warnings only; the check at the end also looks for the file name, so an unrelated
        // warning does not count.
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        Log.LineWritten += OnLine;
        try
        {
            // A folder where the file should be makes every open fail.
            Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl"));
            using var desktop = new DesktopAnalytics(dir);
            // Three writes fail, of both kinds, yet just one warning may name the file. An
            // exception from any of them would fail the test.
            desktop.LogEvent("A", []);
            desktop.SetUserProperty("p", "v");
            desktop.LogEvent("B", []);
            Assert.Single(warnings, w => w.Contains("analytics.jsonl"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
