/*
 * Pins down how a JSON settings text becomes a GameSettings object and what is written about its
 * mistakes. A bad value costs one message and leaves that setting at its default, while good
 * values beside it are still taken; a text that cannot be used as a whole gives the defaults with
 * Loaded false. Most tests go through the Parse helper, which returns the settings with the error
 * output cut into lines. The theory tables pair each input with the exact messages, so rewording a
 * message means changing its row. The last two tests read real files through Load.
 */
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Core;

public class GameSettingsTests
{
    /// <summary>
    /// Its length is 4 + 26 + 26 + 10 + 1 + 19 = 86, the count the masked text must show. Changing
    /// it means changing that number and the prefix searched for in the messages.
    /// </summary>
    const string Secret = "Kq7-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_abcdefghijklmnopqrs";

    /// <summary>
    /// One array element per message, in the order written; dropping empty entries means a clean
    /// parse gives an empty array and not one blank string.
    /// </summary>
    static (GameSettings settings, string[] messages) Parse(string json)
    {
        var errors = new StringWriter();
        var settings = GameSettings.Parse(json, "settings.json", errors);
        return (settings, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Names in except are JSON keys the file set to a usable value. They are skipped, not compared
    /// with the new value, so a caller that cares about that value must check it itself.
    /// </summary>
    static void AssertDefaults(AdsSettings ads, params string[] except)
    {
        var defaults = new AdsSettings();
        if (!except.Contains("sdkKey")) Assert.Equal(defaults.SdkKey, ads.SdkKey);
        if (!except.Contains("interstitialUnit")) Assert.Equal("house-interstitial", ads.InterstitialUnit);
        if (!except.Contains("rewardedUnit")) Assert.Equal("house-rewarded", ads.RewardedUnit);
        if (!except.Contains("bannerUnit")) Assert.Equal("house-banner", ads.BannerUnit);
        if (!except.Contains("mrecUnit")) Assert.Equal("house-mrec", ads.MrecUnit);
        if (!except.Contains("fillRate")) Assert.Equal(1.0, ads.FillRate);
        if (!except.Contains("loadSeconds")) Assert.Equal(1.0, ads.LoadSeconds);
    }

    /// <summary>
    /// Each row holds the JSON, its messages in order, and the keys whose values were accepted. The
    /// first text is 24 characters long and breaks off, so the error is at column 25, one past the
    /// end. With fillRate given as 0.5 and then 2, the last one counts and is out of range, so the
    /// result is the default 1 and not 0.5. Keys are case-sensitive: "fillrate" is unknown, yet
    /// loadSeconds beside it is kept.
    /// </summary>
    public static TheoryData<string, string[], string[]> BadFiles => new()
    {
        { """{"ads": {"fillRate": 1.5""", ["settings.json: is not valid JSON at line 1, column 25; starting with the default settings"], [] },
        { "", ["settings.json: is not valid JSON at line 1, column 1; starting with the default settings"], [] },
        { """[{"ads": {}}]""", ["settings.json: must hold a JSON object, not an array; starting with the default settings"], [] },
        { """{"ads": {"fillRate": 1.5, "rewardedUnit": "r"}}""", ["settings.json: \"ads.fillRate\" must be a number from 0 to 1, not 1.5"], ["rewardedUnit"] },
        { """{"ads": {"fillRate": -0.1}}""", ["settings.json: \"ads.fillRate\" must be a number from 0 to 1, not -0.1"], [] },
        { """{"ads": {"fillRate": "1"}}""", ["settings.json: \"ads.fillRate\" must be a number from 0 to 1, not a string"], [] },
        { """{"ads": {"loadSeconds": -2}}""", ["settings.json: \"ads.loadSeconds\" must be a number of at least 0, not -2"], [] },
        { """{"ads": {"loadSeconds": null}}""", ["settings.json: \"ads.loadSeconds\" must be a number of at least 0, not null"], [] },
        { """{"ads": {"bannerUnit": 5, "mrecUnit": ["m"]}}""", ["settings.json: \"ads.bannerUnit\" must be a string, not a number", "settings.json: \"ads.mrecUnit\" must be a string, not an array"], [] },
        { """{"ads": {"fillrate": 0.5, "loadSeconds": 2}}""", ["settings.json: \"ads.fillrate\" is not a known setting"], ["loadSeconds"] },
        { """{"ads": {}, "sound": {}}""", ["settings.json: \"sound\" is not a known setting"], [] },
        { """{"ads": "none"}""", ["settings.json: \"ads\" must be an object, not a string"], [] },
        { """{"ads": {"fillRate": 0.5, "fillRate": 2}}""", ["settings.json: \"ads.fillRate\" is given more than once; using the last one", "settings.json: \"ads.fillRate\" must be a number from 0 to 1, not 2"], [] },
        { """{"ads": {"sdkKey": 12345}}""", ["settings.json: \"ads.sdkKey\" must be a string, not a number"], [] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Each_problem_gives_one_message_and_keeps_the_default(string json, string[] messages, string[] accepted)
    {
        var (settings, written) = Parse(json);
        Assert.Equal(messages, written);
        AssertDefaults(settings.Ads, accepted);
        // Loaded is false only when the whole text was unusable, which its message shows by its
        // ending. Looking at the first message is enough, as that kind comes alone in these rows.
        Assert.Equal(!messages[0].Contains("starting with the default settings"), settings.Loaded);
    }

    /// <summary>
    /// No row here has an accepted column, because each must leave the service settings at their
    /// defaults. The project ID is checked for type before length: a string of 11 digits fails on
    /// the count, while the number 123456789012 fails for not being a string.
    /// </summary>
    public static TheoryData<string, string[]> BadServiceValues => new()
    {
        { """{"debug": "yes"}""", ["settings.json: \"debug\" must be true or false, not a string"] },
        { """{"packageName": "io..game"}""", ["settings.json: \"packageName\" must be a package identifier such as \"io.kilodash.game\""] },
        { """{"remoteConfig": {"url": "ftp://example.com/rc"}}""", ["settings.json: \"remoteConfig.url\" must be an absolute http:// or https:// address; remote values stay at their defaults"] },
        { """{"remoteConfig": {"url": 3, "cacheSeconds": -1}}""", ["settings.json: \"remoteConfig.url\" must be a string or null, not a number", "settings.json: \"remoteConfig.cacheSeconds\" must be a number of at least 0, not -1"] },
        { """{"feedback": {"baseUrl": "http://example.com"}}""", ["settings.json: \"feedback.baseUrl\" must be an https:// address (http:// only on a loopback address), without query or credentials; feedback stays off"] },
        { """{"feedback": {"baseUrl": "https://user:pw@example.com"}}""", ["settings.json: \"feedback.baseUrl\" must be an https:// address (http:// only on a loopback address), without query or credentials; feedback stays off"] },
        { """{"feedback": {"projectId": "12345678901"}}""", ["settings.json: \"feedback.projectId\" must be 12 decimal digits; feedback stays off"] },
        { """{"feedback": {"projectId": 123456789012}}""", ["settings.json: \"feedback.projectId\" must be a string or null, not a number"] },
        { """{"feedback": {"token": "x"}}""", ["settings.json: \"feedback.token\" is not a known setting"] },
    };

    [Theory]
    [MemberData(nameof(BadServiceValues))]
    public void Service_values_that_cannot_be_used_are_named_and_stay_off(string json, string[] messages)
    {
        var (settings, written) = Parse(json);
        Assert.Equal(messages, written);
        Assert.False(settings.Debug);
        Assert.Equal("io.kilodash.game", settings.PackageName);
        Assert.Null(settings.RemoteConfig.Url);
        Assert.Equal(43200, settings.RemoteConfig.CacheSeconds);
        Assert.False(settings.Feedback.Enabled);
        // A rejected value does not make the file count as unloaded.
        Assert.True(settings.Loaded);
    }

    [Theory]
    [InlineData("https://feedback.example.com/api", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:9", true)]
    [InlineData("http://[::1]:9", true)]
    [InlineData("http://10.0.0.2", false)]
    [InlineData("https://example.com/?k=v", false)]
    [InlineData("/relative", false)]
    public void Feedback_goes_over_https_or_to_this_machine(string address, bool accepted) =>
        Assert.Equal(accepted, WebAddress.CheckFeedbackAddress(address) is null);

    [Fact]
    public void Service_values_are_read_with_nulls_allowed()
    {
        var (settings, messages) = Parse("""
            {"debug": true, "packageName": "com.example.run",
             "remoteConfig": {"url": "http://127.0.0.1:5000/rc.json", "cacheSeconds": 0},
             "feedback": {"baseUrl": "https://fb.example.com", "projectId": "123456789012"}}
            """);
        Assert.Empty(messages);
        Assert.True(settings.Debug);
        Assert.Equal("com.example.run", settings.PackageName);
        Assert.Equal("http://127.0.0.1:5000/rc.json", settings.RemoteConfig.Url!.ToString());
        // Zero is the lowest value allowed and must not be mistaken for "not given", which would
        // yield 43200.
        Assert.Equal(0, settings.RemoteConfig.CacheSeconds);
        Assert.True(settings.Feedback.Enabled);
        Assert.Equal("123456789012", settings.Feedback.ProjectId);

        (settings, messages) = Parse("""{"remoteConfig": {"url": null}, "feedback": {"baseUrl": null, "projectId": null}}""");
        // For these three keys null means "not set" and brings no message, unlike ads.loadSeconds,
        // where null is an error.
        Assert.Empty(messages);
        Assert.Null(settings.RemoteConfig.Url);
        Assert.False(settings.Feedback.Enabled);
    }

    [Fact]
    public void A_good_file_sets_every_value_and_comments_are_allowed()
    {
        // The two dollar signs make single braces plain JSON and {{Secret}} the inserted value.
        // The text also has a // comment and trailing commas, which strict JSON forbids, so the
        // parser must be set to allow both. A fillRate of 0 tests the lower bound.
        var (settings, messages) = Parse($$"""
            {
              // house ads for the desktop build
              "ads": {
                "sdkKey": "{{Secret}}",
                "interstitialUnit": "i1", "rewardedUnit": "r1", "bannerUnit": "b1", "mrecUnit": "m1",
                "fillRate": 0, "loadSeconds": 2.5,
              }
            }
            """);
        Assert.Empty(messages);
        var ads = settings.Ads;
        Assert.Equal((Secret, "i1", "r1", "b1", "m1"), (ads.SdkKey, ads.InterstitialUnit, ads.RewardedUnit, ads.BannerUnit, ads.MrecUnit));
        Assert.Equal((0.0, 2.5), (ads.FillRate, ads.LoadSeconds));
        // The settings object may end up in a log, so its text must give the key's length in place
        // of the key.
        Assert.DoesNotContain(Secret, ads.ToString());
        Assert.Contains("hidden, 86 characters", ads.ToString());
    }

    /// <summary>
    /// Covers three ways a key could slip into an error: a good key beside a bad value, an unquoted
    /// key that breaks the syntax, and a key inside a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("""{"ads": {"sdkKey": "SECRET", "fillRate": 7}}""")]
    [InlineData("""{"ads": {"sdkKey": SECRET}}""")]
    [InlineData("""{"ads": {"sdkKey": ["SECRET"]}}""")]
    public void The_sdk_key_never_reaches_a_message(string template)
    {
        var (_, messages) = Parse(template.Replace("SECRET", Secret + "!"));
        Assert.NotEmpty(messages);
        // Searches for the first three characters only, so a message quoting a shortened key fails
        // as well.
        Assert.All(messages, m => Assert.DoesNotContain("Kq7", m));
    }

    [Fact]
    public void Load_names_the_file_and_survives_a_missing_one()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-settings-").FullName;
        try
        {
            string path = Path.Combine(dir, "mine.json");
            File.WriteAllText(path, """{"ads": {"fillRate": 1.5}}""");
            var errors = new StringWriter();
            GameSettings.Load(path, errors);
            // Compares the whole output, so the path must appear as it was passed in and nothing
            // else may be written.
            Assert.Equal($"{path}: \"ads.fillRate\" must be a number from 0 to 1, not 1.5\n", errors.ToString().ReplaceLineEndings("\n"));

            errors = new StringWriter();
            var settings = GameSettings.Load(Path.Combine(dir, "gone.json"), errors);
            // Only the start is compared; the reason that follows is left open.
            Assert.StartsWith(Path.Combine(dir, "gone.json") + ": cannot be read", errors.ToString());
            AssertDefaults(settings.Ads);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_shipped_file_loads_cleanly_with_the_defaults()
    {
        // Checks both the file in the source tree and the copy beside the built game, since the
        // two can drift apart when the copy is out of date.
        string shipped = Path.Combine(GameProcess.RepoRoot, "src", "KiloDash", "settings.json");
        string copied = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "settings.json");
        foreach (var path in new[] { shipped, copied })
        {
            var errors = new StringWriter();
            var settings = GameSettings.Load(path, errors);
            Assert.Equal("", errors.ToString());
            AssertDefaults(settings.Ads);
            Assert.Equal("", settings.Ads.SdkKey);
        }
    }
}
