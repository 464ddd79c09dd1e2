/*
 * Checks that sound, music and window options survive a restart and that a damaged options file
 * does not stop the game. Each test works in its own temporary directory, deleted afterwards. The
 * switch test goes through SoundController under two hosts in turn; the others use
 * GameOptions.Load and Save directly.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Core;

public sealed class GameOptionsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kilodash-options-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string OptionsPath => Path.Combine(dir, GameOptions.FileName);

    /// <summary>
    /// Builds a controller with one sound and one music entry, enough to see each switch act on its
    /// own audio source.
    /// </summary>
    static SoundController Sound()
    {
        var go = new GameObject("Sound");
        return go.AddComponent<SoundController>(c =>
        {
            c.sounds.Add(new Sounds { name = SoundName.Sound_FoodFat, clip = new AudioClip("fat", new float[441]) });
            c.musics.Add(new Sounds { name = SoundName.Music_GB, clip = new AudioClip("gb", new float[441]) });
        });
    }

    /// <summary>
    /// M acts on both switches together: if either is on, both go off, and if both are off, both
    /// come on. So "sound M" ends with both off, not with the two swapped.
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("M", false, false)]
    [InlineData("M M", true, true)]
    [InlineData("sound", false, true)]
    [InlineData("music", true, false)]
    [InlineData("sound M", false, false)]
    [InlineData("sound music M", true, true)]
    public void The_switches_mute_at_once_and_the_next_start_begins_with_them(string presses, bool sound, bool music)
    {
        using (var host = TestHost.Create(dataDir: dir))
        {
            var c = Sound();
            host.Step();
            foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (press == "M") host.PressKey(KeyCode.M);
                else if (press == "sound") c.SettingSound();
                else c.SettingMusic();
            }
            Assert.Equal((sound, music), (c.IsSound(), c.IsMusic()));
            // The audio sources must follow at once, so mute is the opposite of each switch with
            // no further step.
            Assert.Equal((!sound, !music), (c.sounds[0].audio!.Mute, c.musics[0].audio!.Mute));
        }
        // A second host on the same directory stands for the next start. It is not stepped, so the
        // saved state must be in force as soon as the controller is added.
        using (var host = TestHost.Create(dataDir: dir))
        {
            var c = Sound();
            Assert.Equal((sound, music), (c.IsSound(), c.IsMusic()));
            Assert.Equal((!sound, !music), (c.sounds[0].audio!.Mute, c.musics[0].audio!.Mute));
        }
        // The progress store is another file, untouched by the switches.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")) && File.ReadAllText(Path.Combine(dir, "prefs.json")).Contains("sound", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_window_and_switches_come_back_as_they_were_written()
    {
        var written = GameOptions.Load(dir);
        written.Sound = false;
        written.FullScreen = true;
        written.WindowPosition = (-40, 120);
        (written.WindowWidth, written.WindowHeight) = (700, 1100);
        written.Save();
        // No temporary file may be left behind once the save is done.
        Assert.False(File.Exists(OptionsPath + DataFile.TempSuffix));

        var read = GameOptions.Load(dir);
        // Music was not touched and keeps its default of true; the negative window position must
        // come back with its sign.
        Assert.Equal((false, true, true, (-40, 120), 700, 1100),
            (read.Sound, read.Music, read.FullScreen, read.WindowPosition, read.WindowWidth, read.WindowHeight));
    }

    /// <summary>
    /// The cases are cut-off JSON, a wrong root, wrong value types, a width of 3, a window that is
    /// not an object, and a stray null character after valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\": false,")]
    [InlineData("[false]")]
    [InlineData("{\"sound\": \"off\"}")]
    [InlineData("{\"music\": 0}")]
    [InlineData("{\"window\": {\"width\": 3, \"height\": 960}}")]
    [InlineData("{\"window\": 7}")]
    [InlineData("{\"sound\": false}\u0000")]
    public void A_damaged_file_is_kept_aside_and_play_starts_with_the_defaults(string content)
    {
        File.WriteAllText(OptionsPath, content);
        var lines = new List<string>();
        // The log event is static, so a test running at the same time may raise it from another
        // thread; hence the lock.
        void OnLog(LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.LineWritten += OnLog;
        GameOptions read;
        try { read = GameOptions.Load(dir); }
        finally { Log.LineWritten -= OnLog; }

        // One bad part discards the whole file: in the last case sound is readable as false, yet
        // it comes back true.
        Assert.Equal((true, true, false, 540, 960), (read.Sound, read.Music, read.FullScreen, read.WindowWidth, read.WindowHeight));
        // The damaged file is moved, not copied, so its usual name is free for the next save.
        Assert.False(File.Exists(OptionsPath));
        var aside = Assert.Single(Directory.GetFiles(dir, GameOptions.FileName + DataFile.CorruptSuffix + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // One log line has to name both the damaged file and the one it was kept as, so it can be
        // found again.
        lock (lines) Assert.Contains(lines, l => l.Contains(OptionsPath) && l.Contains(Path.GetFileName(aside)));

        // The next change writes a fresh file beside the kept one.
        read.Music = false;
        read.Save();
        Assert.False(GameOptions.Load(dir).Music);
    }
}
