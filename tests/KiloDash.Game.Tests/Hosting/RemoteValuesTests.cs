/*
 * Serves remote values from a local HTTP server and checks that the game fetches them, keeps them
 * in its data folder and uses them in a later run. The settings file carries the server's address,
 * so the server must be up before that file is written. Both tests read the kept file only after
 * the process has ended.
 */
using System.Text.Json;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public class RemoteValuesTests
{
    [Fact]
    public void Values_fetched_in_one_run_drive_the_review_prompts_of_the_next()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-remote-").FullName;
        try
        {
            using var server = new LocalHttpServer("""{"show_in_app_review": 1, "num_show_in_app_review_again": -1}""");
            string settings = Path.Combine(dir, "settings.json");
            // In a $$ string single braces are plain text and double ones hold a value. The space
            // between the last two braces keeps them from being read as the end of a value.
            File.WriteAllText(settings, $$"""{"remoteConfig": {"url": "{{server.Url("/remote-config")}}", "cacheSeconds": 3600} }""");
            string data = Path.Combine(dir, "data");

            var first = GameProcess.Run(["--headless", "--frames", "300", "--data-dir", data, "--settings", settings]);
            Assert.True(first.ExitCode == 0, first.StdErr);
            // The server counts requests across both runs. One is expected here and still one at
            // the end, since the values are well within the 3600 seconds they may be kept.
            var request = Assert.Single(server.Received);
            Assert.Equal(("GET", "/remote-config"), (request.Method, request.Target));
            using (var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, HttpRemoteConfig.FileName))))
                Assert.Equal(-1, saved.RootElement.GetProperty("values").GetProperty("num_show_in_app_review_again").GetInt32());

            // Review after every finished level, at most twice: after the first and the second, not the third.
            var second = GameProcess.Run(["--headless", "--autoplay", "--play-levels", "3", "--data-dir", data, "--settings", settings]);
            Assert.True(second.ExitCode == 0, second.StdErr);
            Assert.Equal(["panel=win scene=Lv1", "panel=win scene=Lv2", "panel=win scene=Lv3"], second.ResultLines().Panels);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Equal(2, prefs.RootElement.GetProperty("NUM_OF_SHOW_REVIEW").GetProperty("int").GetInt32());
            Assert.Single(server.Received); // the kept values were young enough: no second request
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Quitting_while_the_answer_is_on_its_way_still_keeps_it()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-remote-").FullName;
        try
        {
            // The delay of a second makes sure the answer is still outstanding when the few frames
            // of the run are over.
            using var server = new LocalHttpServer(_ => ServedResponse.Json("""{"show_in_app_review": 5}""") with { Delay = TimeSpan.FromSeconds(1) });
            string settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $$"""{"remoteConfig": {"url": "{{server.Url("/rc")}}"} }""");
            string data = Path.Combine(dir, "data");

            // A handful of headless frames end long before the answer comes.
            var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data, "--settings", settings]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, HttpRemoteConfig.FileName)));
            // Since the file is read after the process has ended, a value of 5 shows that the game
            // waited for the answer and stored it before it exited.
            Assert.Equal(5, saved.RootElement.GetProperty("values").GetProperty("show_in_app_review").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }
}
