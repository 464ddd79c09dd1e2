/*
 * Checks that warming up a scene in the background leaves no trace for the player or the caller.
 * Each case saves a played game into a temporary directory, runs the warm-up to its end, then
 * compares the files byte by byte and the ambient runtime by reference.
 */
using KiloDash.Engine;

namespace KiloDash.Game.Tests.Core;

public sealed class SceneWarmUpTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kilodash-warm-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("")]               // the player's level, read from the saved values
    [InlineData("--scene Lv9")]
    [InlineData("--scene Shop")]   // not a level: nothing to warm
    public void Warming_up_leaves_the_players_files_and_the_callers_runtime_alone(string flags)
    {
        var args = flags.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Saved values as a played game leaves them: level 3 reached.
        using (var played = new HeadlessHost(new HeadlessOptions { DataDir = dir }))
        {
            played.Runtime.Prefs.SetInt("REAL_LEVEL", 3);
            played.Runtime.Prefs.Save();
        }
        // Read only after the played host is disposed, so anything it writes while closing is
        // already in the files.
        var before = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
        var ambient = Runtime.Ambient;

        // Join waits for the warm-up to finish; without it the comparison could run too early and
        // miss a late write.
        SceneWarmUp.Start(dir, LaunchOptions.Parse(args), levelFile: null).Join();

        Assert.Same(ambient, Runtime.Ambient);
        var after = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, after[file]);
    }
}
