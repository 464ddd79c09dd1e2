using System.Text;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

/// <summary>Files of the data folder that a crash, a disk or a person damaged: reported, kept, never fatal.</summary>
public sealed class DamagedFilesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kilodash-damaged-").FullName;
    readonly HeadlessHost host = TestHost.Create();
    readonly List<string> warnings = new();

    public DamagedFilesTests()
    {
        Log.LineWritten += OnLog;
        // Players run with the debug log off: what must be said is said all the same.
        Log.Enabled = false;
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    void OnLog(LogLevel level, string line)
    {
        if (level == LogLevel.Warning) lock (warnings) warnings.Add(line);
    }

    string At(string name) => Path.Combine(dir, name);

    string[] Aside(string name) => Directory.GetFiles(dir, name + ".corrupt-*");

    public static TheoryData<string, byte[]> DamagedSettings => new()
    {
        { "lone surrogate in a value", Encoding.UTF8.GetBytes("""{"ads": {"bannerUnit": "\ud800"}}""") },
        { "lone surrogate in a key", Encoding.UTF8.GetBytes("""{"ads": {"\udc00": 1}}""") },
        { "invalid UTF-8", [.. "{\"ads\": {\"bannerUnit\": \""u8, 0xFF, 0xFE, .. "\"}}"u8] },
        { "NUL byte", [.. "{\"debug\": true"u8, 0, .. "}"u8] },
        { "deep nesting", Encoding.UTF8.GetBytes("{\"ads\": " + new string('[', 5000) + new string(']', 5000) + "}") },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void A_settings_file_that_is_no_text_is_one_message_naming_the_file_and_where(string name, byte[] bytes)
    {
        string path = At("settings.json");
        File.WriteAllBytes(path, bytes);
        var errors = new StringWriter();
        var settings = GameSettings.Load(path, errors);

        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(path + ": ", line);
        Assert.Contains("line 1, column ", line);
        Assert.EndsWith("starting with the default settings", line.TrimEnd());
        Assert.False(settings.Loaded, name);
        Assert.Equal("house-banner", settings.Ads.BannerUnit);
    }

    [Theory]
    [InlineData("""{"fetchTime": 1893499200, "values": {"\ud800": 1}}""")]
    [InlineData("""{"fetchTime": 1893499200, "values": {"show_in_app_review": 7""")]
    public async Task A_damaged_remote_values_file_is_kept_aside_before_the_next_fetch_writes_a_new_one(string damaged)
    {
        File.WriteAllText(At(HttpRemoteConfig.FileName), damaged);
        using var server = new LocalHttpServer("""{"show_in_app_review": 4}""");
        var rc = new HttpRemoteConfig(new Uri(server.Url("/rc")), dir, TimeSpan.FromHours(1));
        var values = await rc.FetchAndActivateAsync(FirebaseRemoteConfigController.RegisteredDefaults, TimeSpan.Zero);

        Assert.Equal("4", values["show_in_app_review"]);
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Aside(HttpRemoteConfig.FileName))));
        Assert.Contains("\"show_in_app_review\": 4", File.ReadAllText(At(HttpRemoteConfig.FileName)));
        var warning = Assert.Single(warnings);
        Assert.Contains(At(HttpRemoteConfig.FileName), warning);
        Assert.Contains("damaged", warning);
    }

    [Fact]
    public void A_damaged_installation_id_is_kept_aside_and_its_replacement_said()
    {
        File.WriteAllText(At("installation-id"), "not an identifier\n");
        string made = InstallIdentity.Get(dir, "installation-id")!;

        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.Equal("not an identifier\n", File.ReadAllText(Assert.Single(Aside("installation-id"))));
        var warning = Assert.Single(warnings);
        Assert.Contains(At("installation-id"), warning);
        Assert.Contains("new", warning);
        Assert.Equal(made, InstallIdentity.Get(dir, "installation-id"));
        Assert.Single(warnings);
    }

    [Fact]
    public void An_installation_id_that_is_a_folder_gives_none_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(At("installation-id"));
        Assert.Null(InstallIdentity.Get(dir, "installation-id"));
        Assert.Equal([At("installation-id")], Directory.GetFileSystemEntries(dir));
        Assert.Contains(At("installation-id"), Assert.Single(warnings));
    }

    [Fact]
    public void Left_over_temporary_files_of_the_game_are_removed_at_start()
    {
        foreach (var name in new[] { "remote-config.json.tmp", "installation-id.tmp", "device-id.tmp", "prefs.json.tmp" })
            File.WriteAllText(At(name), "half");
        File.WriteAllText(At("notes.tmp"), "the player's own");
        using var game = TestHost.Create(dataDir: dir);
        GameStartup.Run(game.Runtime, new GameSettings());

        Assert.Equal([At("notes.tmp")], Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void An_analytics_line_torn_by_a_power_cut_is_left_and_the_next_event_starts_a_line_of_its_own()
    {
        string torn = "{\"t\": 1700000000, \"event\": \"LEVEL_LENGTH\", \"params\": [[\"LEV";
        File.WriteAllText(At(DesktopAnalytics.FileName), "{\"t\": 1, \"event\": \"A\", \"params\": []}\n" + torn);
        using (var analytics = new DesktopAnalytics(dir, () => DateTimeOffset.FromUnixTimeSeconds(1_700_000_001)))
        {
            analytics.LogEvent("NEXT", []);
            analytics.LogEvent("AFTER", []);
        }

        var lines = File.ReadAllText(At(DesktopAnalytics.FileName)).Split('\n');
        Assert.Equal(torn, lines[1]);
        Assert.Equal("""{"t": 1700000001, "event": "NEXT", "params": []}""", lines[2]);
        Assert.Equal("""{"t": 1700000001, "event": "AFTER", "params": []}""", lines[3]);
        Assert.Equal("", lines[4]);
    }

    [Fact]
    public async Task Neither_the_user_information_nor_the_query_of_the_remote_values_address_reaches_the_log()
    {
        using var server = new LocalHttpServer(_ => ServedResponse.Json("{}", 500));
        var url = new Uri($"http://kilo:PASSWORD@127.0.0.1:{server.Port}/rc?key=SECRETKEY");
        var rc = new HttpRemoteConfig(url, dir, TimeSpan.Zero);
        Log.Enabled = true; // a failed fetch is a line of the debug log
        await rc.FetchAndActivateAsync(FirebaseRemoteConfigController.RegisteredDefaults, TimeSpan.Zero);

        var warning = Assert.Single(warnings);
        Assert.Contains($"http://127.0.0.1:{server.Port}/rc", warning);
        Assert.DoesNotContain("PASSWORD", warning);
        Assert.DoesNotContain("kilo:", warning);
        Assert.DoesNotContain("SECRETKEY", warning);
    }

    [Theory]
    [InlineData("""{"ads": {"fillRate": "http://h/?k=SECRETKEY"}}""")]
    [InlineData("""{"debug": "k=SECRETKEY"}""")]
    [InlineData("""{"remoteConfig": {"url": "ftp://u:SECRETKEY@h/"}}""")]
    [InlineData("""{"ads": "SECRETKEY", "feedback": {"projectId": "SECRETKEY"}}""")]
    public void A_setting_of_the_wrong_kind_is_named_without_its_value(string json)
    {
        var errors = new StringWriter();
        GameSettings.Parse(json, "settings.json", errors);
        Assert.NotEmpty(errors.ToString());
        Assert.DoesNotContain("SECRETKEY", errors.ToString());
    }
}

public class UnsavableProgressTests
{
    [Fact]
    public void Prefs_replaced_by_a_folder_is_said_on_standard_error_and_the_game_plays_on()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-exe-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
            var r = GameProcess.Run(["--headless", "--autoplay", "--play-levels", "2", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("prefs.json"));
            Assert.Contains("folder", line);
            Assert.True(Directory.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
