/*
 * Covers input replays from the text format up to a full record and playback. The file tests turn
 * a Replay into text and parse it back, check defaults and error messages, and convert positions
 * between the screen and the file's reference window. The recording tests drive one headless host
 * by hand with a ReplayRecorder attached, load the file it wrote, and feed it to a second host
 * through ReplayPlayer. An InputLog in each host writes down what game code sees in a frame, and
 * the two logs must match line for line. The recorder has to be disposed before the file is
 * loaded.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Hosting;

public class ReplayFileTests
{
    [Fact]
    public void Every_line_kind_reads_back_as_written()
    {
        // The stored values are picked to be easy to confuse in text: a string that looks like a
        // number with points, an int, a float with no fraction, a very small float, NaN, and a
        // string with quotes, a line break and a #. Each must return with its own type, which for
        // 1f means the text has to mark it as a float.
        var replay = new Replay { Seed = -7, Scene = "Lv3", FrameTime = 0.02f, ScreenWidth = 800, ScreenHeight = 600 };
        replay.Store.AddRange([
            new("1.0.0.12", "1.0.0.12"), new("FAKE_LEVEL", 30), new("VOLUME", 1f), new("TINY", 1e-7f), new("BAD", float.NaN),
            new("NAME with space", "a \"quote\" # not a comment\n"), new("EMPTY", ""),
        ]);
        // The events stand in frame order, as the parser demands, and several share a frame to
        // show that order within a frame is kept too. The X of 0.1 + 0.2 is a double that is not
        // exactly 0.3, so it only survives if the text carries all its digits.
        replay.Events.AddRange([
            new(0, ReplayEventKind.Focus, On: false),
            new(0, ReplayEventKind.Down, X: 270, Y: 600.125),
            new(3, ReplayEventKind.Move, X: 0.1 + 0.2, Y: -5),
            new(3, ReplayEventKind.Down, Finger: 9, X: 12, Y: 34),
            new(4, ReplayEventKind.Up),
            new(4, ReplayEventKind.Cancel, Finger: 9),
            new(5, ReplayEventKind.Key, Key: KeyCode.F12, On: true),
            new(6, ReplayEventKind.Key, Key: KeyCode.Space, On: false),
            new(7, ReplayEventKind.Text, Text: "é \"#\" ✓"),
            new(8, ReplayEventKind.Dt, Seconds: 1f / 3f),
            new(9, ReplayEventKind.Size, Width: 1080, Height: 1920),
            new(9, ReplayEventKind.Focus, On: true),
            new(10, ReplayEventKind.Pad, Pad: PadButton.Start, On: true),
            new(10, ReplayEventKind.Stick, X: -1, Y: 0.25),
            new(11, ReplayEventKind.Pad, Pad: PadButton.A, On: false),
            new(40, ReplayEventKind.End),
        ]);

        string text = replay.ToText();
        var back = Replay.Parse(text, "r.replay");

        // Comparing the text catches a loss in writing, and comparing the events catches a value
        // that is written the same way but read differently.
        Assert.Equal(text, back.ToText());
        Assert.Equal(replay.Events, back.Events);
        // EndFrame is not set on the written replay; the 40 comes from its End event.
        Assert.Equal((-7, "Lv3", 0.02f, 800, 600, 40), (back.Seed, back.Scene, back.FrameTime, back.ScreenWidth, back.ScreenHeight, back.EndFrame));
        Assert.Equal(replay.Store.Select(p => (p.Key, p.Value)), back.Store.Select(p => (p.Key, p.Value)));
        Assert.IsType<float>(back.Store.Single(p => p.Key == "VOLUME").Value);
    }

    [Fact]
    public void A_hand_written_file_takes_defaults_and_keeps_the_game_lines()
    {
        // The last argument lists keywords that belong to the game. Without "remote" in it, that
        // line would be refused as an unknown header line. The sample also mixes in a blank line,
        // an indented input line and comments both on their own line and after a value, all of
        // which the parser must step over.
        var r = Replay.Parse("""
            # a bug report
            kilodash-replay 1
            level ../levels/mine.json
            remote show_in_app_review 9   # the game's own line

              10 down 270 700
            20 move 300 700
            30 up
            """, "bug.replay", ["remote"]);

        // Only the level is given, so the seed falls back to 12345, the window to 540x960 and the
        // frame time to its default, while the scene and the end frame stay null.
        Assert.Equal((12345, null, "../levels/mine.json", Replay.DefaultFrameTime, 540, 960, (int?)null),
            (r.Seed, r.Scene, r.Level, r.FrameTime, r.ScreenWidth, r.ScreenHeight, r.EndFrame));
        Assert.Equal([ReplayEventKind.Down, ReplayEventKind.Move, ReplayEventKind.Up], r.Events.Select(e => e.Kind));
        var extra = Assert.Single(r.Extras);
        Assert.Equal((4, "remote", "show_in_app_review 9"), (extra.Line, extra.Keyword, string.Join(' ', extra.Arguments)));
    }

    [Theory]
    [InlineData("", "line 1: the file is empty")]
    [InlineData("seed 3", "line 1: a replay starts with \"kilodash-replay 1\"")]
    [InlineData("kilodash-replay 2", "line 1: this game reads replay version 1, not 2")]
    [InlineData("kilodash-replay 1\nseed three", "line 2: the seed must be a whole number")]
    [InlineData("kilodash-replay 1\nscene Lv1\nlevel a.json", "line 3: a replay starts in one scene or one level file")]
    [InlineData("kilodash-replay 1\nframe-time 0", "line 2: the frame time must be more than 0")]
    [InlineData("kilodash-replay 1\nstore A 1\nstore A 2", "line 3: the key \"A\" is stored twice")]
    [InlineData("kilodash-replay 1\nstore A true", "line 2: a stored value is a whole number (int), a number with a point (float) or a quoted string")]
    [InlineData("kilodash-replay 1\nstore A \"open", "line 2: the quoted text has no closing quote")]
    [InlineData("kilodash-replay 1\nspeed 3", "line 2: unknown header line \"speed\"")]
    [InlineData("kilodash-replay 1\n5 up\nseed 3", "line 3: \"seed\" is a header line but input lines came before it")]
    [InlineData("kilodash-replay 1\n5 down 270", "line 2: \"down\" takes X and Y")]
    [InlineData("kilodash-replay 1\n5 down 270 abc", "line 2: Y must be a number of pixels")]
    [InlineData("kilodash-replay 1\n5 up 10 10", "line 2: \"up\" takes no position")]
    [InlineData("kilodash-replay 1\n5 jump", "line 2: unknown input \"jump\"")]
    [InlineData("kilodash-replay 1\n5 key Shift down", "line 2: there is no key \"Shift\"")]
    [InlineData("kilodash-replay 1\n5 key 3 down", "line 2: there is no key \"3\"")]
    [InlineData("kilodash-replay 1\n5 pad Z down", "line 2: there is no pad button \"Z\"")]
    [InlineData("kilodash-replay 1\n5 stick 2 0", "line 2: the stick's X must be a number from -1 to 1")]
    [InlineData("kilodash-replay 1\n5 dt -1", "line 2: \"-1\" is not a number of seconds")]
    [InlineData("kilodash-replay 1\n5 text hello", "line 2: \"text\" takes one quoted string")]
    [InlineData("kilodash-replay 1\n5 size 0 960", "line 2: a window side is a whole number of pixels")]
    [InlineData("kilodash-replay 1\n9 up\n5 up", "line 3: frame 5 comes after frame 9")]
    [InlineData("kilodash-replay 1\n9 end\n10 up", "line 3: input after \"9 end\"")]
    [InlineData("kilodash-replay 1\n-3 up", "line 2: \"-3\" is not a frame number")]
    [InlineData("kilodash-replay 1\n5", "line 2: frame 5 says nothing")]
    public void A_damaged_file_names_the_line_and_the_fix(string text, string message)
    {
        // The file name passed to Parse leads the message, followed by the line and the problem.
        // The prefix is compared word for word, so rewording an error in the parser means changing
        // its row here; the advice after the semicolon may change freely.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, "bad.replay"));
        Assert.StartsWith("bad.replay: " + message, e.Message);
        Assert.Contains("; ", e.Message); // what is wrong; how to fix it
    }

    [Theory]
    [InlineData(540, 960, 270f, 360f)]
    [InlineData(540, 960, 0.5f, 959.25f)]
    [InlineData(800, 600, 123.456f, 77.7f)]
    [InlineData(1080, 1920, 1079f, 0f)]
    [InlineData(333, 777, 1f / 3f, 776.99994f)]
    public void Screen_positions_read_back_exactly_at_any_window_size(int width, int height, float x, float y)
    {
        var p = new Vector2(x, y);
        // The file stores positions in a 540x960 window with y growing downward. At 540x960 the
        // screen point (270, 360) becomes y = 960 - 360 = 600; in an 800x600 window a y of 77.7
        // becomes (600 - 77.7) * 960 / 600 = 835.68. The way back must give the very same floats,
        // so there is no tolerance.
        var (fx, fy) = Replay.FromScreen(p, width, height);
        Assert.Equal(p, Replay.ToScreen(fx, fy, width, height));
        // Top-left origin in the reference window: the engine's y grows upward.
        Assert.Equal((double)(height - y) * 960 / height, fy, 3);
    }
}

/// <summary>
/// Each test gets a fresh instance from xUnit, and so a temporary directory of its own, which
/// Dispose deletes with all its contents.
/// </summary>
public class ReplayRecordingTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kilodash-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>What a game sees of its input each frame, as text.</summary>
    sealed class InputLog : Behaviour
    {
        public List<string> Lines = new();

        protected internal override void Update()
        {
            // Frame time, window size and focus open each line, so a difference in them shows even
            // in frames without input. The other parts are added only when there is something to
            // report, which makes a missing or extra event change the text.
            var parts = new List<string> { $"dt={Time.UnscaledDeltaTime} size={Screen.Width}x{Screen.Height} focus={Application.IsFocused}" };
            for (int i = 0; i < Input.TouchCount; i++)
            {
                // Finger, phase, position and movement are all written, so a touch that lands in
                // the right place but in the wrong frame or phase still breaks the comparison.
                var t = Input.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}/{t.DeltaPosition.X},{t.DeltaPosition.Y}");
            }
            if (Input.GetKeyDown(KeyCode.Space)) parts.Add("space down");
            if (Input.GetKeyUp(KeyCode.Space)) parts.Add("space up");
            if (Input.TypedText.Length > 0) parts.Add($"typed {Input.TypedText}");
            if (Input.GetPadButtonDown(PadButton.A)) parts.Add("pad A down");
            if (Input.GetPadButton(PadButton.Start)) parts.Add("pad Start held");
            if (Input.PadStick != Vector2.Zero) parts.Add($"stick {Input.PadStick.X},{Input.PadStick.Y}");
            Lines.Add(string.Join(' ', parts));
        }
    }

    /// <summary>
    /// Builds the same starting point for recording and playback: one empty scene, loaded at once,
    /// and an object holding the log. DontDestroyOnLoad keeps that object, and the lines gathered
    /// so far, when a scene is loaded afterwards. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, InputLog log) Host(string dataDir)
    {
        var host = TestHost.Create(dataDir: dataDir);
        host.Runtime.Scenes.AddToBuild("T", _ => { });
        host.Runtime.Scenes.LoadNow("T");
        var go = new GameObject("Log");
        var log = go.AddComponent<InputLog>();
        EngineObject.DontDestroyOnLoad(go);
        return (host, log);
    }

    [Fact]
    public void A_recorded_run_replays_with_the_same_input_frame_by_frame()
    {
        string file = Path.Combine(dir, "run.replay");
        string recordDir = Path.Combine(dir, "a"), replayDir = Path.Combine(dir, "b");
        Directory.CreateDirectory(recordDir);
        List<string> recorded;
        var (host, log) = Host(recordDir);
        using (host)
        {
            var input = host.Runtime.Input;
            // These values are set before the recorder starts, because the replay stores the
            // preferences as they are at that moment.
            host.Runtime.Prefs.SetInt("REAL_LEVEL", 7);
            host.Runtime.Prefs.SetString("NAME", "Kim \"K\"");
            // The inner using ends the recording while the host is still alive, and the file is
            // read only after that.
            using (var rec = ReplayRecorder.Start(host.Runtime, file, new Replay { Seed = 5, Scene = "T", FrameTime = host.FrameTime }))
            {
                // The steps of this block add up to 2 + 1 + 2 + 1 + 1 + 3 = 10 frames, the number
                // checked against EndFrame and against the playback loop below.
                host.Step(2);
                host.TouchDown(new Vector2(100, 200));
                host.Step();
                host.TouchMove(new Vector2(130.5f, 190));
                input.SetPointer(9, true, new Vector2(5, 5)); // a second finger, as the built-in player's
                host.Step(2);
                host.TouchMove(new Vector2(140, 180));
                host.TouchUp(); // moved and lifted before the same frame
                // The second finger is cancelled instead of lifted, in the same frame as the first
                // finger's move and lift, so both ways of ending a touch are recorded together.
                input.CancelPointer(9);
                input.SetKey(KeyCode.Space, true);
                host.PadDown(PadButton.A);
                host.PadStick(new Vector2(-0.75f, 0.5f));
                input.AddTypedChar('h');
                // The # is typed on purpose: in the file it starts a comment unless it stands
                // inside quotes.
                input.AddTypedChar('#');
                host.Step();
                input.SetPointer(3, true, new Vector2(1, 1));
                input.SetPointer(3, false, new Vector2(1, 1)); // down and up between two frames
                input.SetKey(KeyCode.Space, false);
                host.PadUp(PadButton.A);
                host.PadDown(PadButton.Start);
                host.PadStick(Vector2.Zero);
                host.Runtime.SetScreenSize(800, 600);
                host.Runtime.SetFocus(false);
                // The longer frame time holds for a single step, so the replay must carry a change
                // to 0.05 and another one back.
                host.FrameTime = 0.05f;
                host.Step();
                host.FrameTime = 1f / 60f;
                host.Runtime.SetFocus(true);
                host.TouchDown(new Vector2(799, 1));
                host.Step(3);
                host.Runtime.Prefs.SetInt("REAL_LEVEL", 8); // what the run stores is not the start
            }
            recorded = log.Lines;
        }

        var replay = Replay.Load(file);
        // The run ended with 8 in this key; 7 shows that the store was taken at the start.
        Assert.Equal(7, replay.Store.Single(p => p.Key == "REAL_LEVEL").Value);
        Assert.Equal(10, replay.EndFrame);

        var (host2, log2) = Host(replayDir);
        using (host2)
        {
            // This key is not in the replay. Starting the player replaces the preferences as a
            // whole, so it must be gone from the entries afterwards.
            host2.Runtime.Prefs.SetInt("STALE", 1);
            ReplayPlayer.Start(host2.Runtime, replay);
            Assert.Equal(["NAME", "REAL_LEVEL"], host2.Runtime.Prefs.Entries().Select(p => p.Key));
            Assert.Equal(7, PlayerPrefs.GetInt("REAL_LEVEL"));
            // The host's own input is not the replay's.
            host2.TouchDown(new Vector2(1, 1));
            int frames = 0;
            // The player asks the runtime to quit when the replay ends. The cap of 100 frames
            // keeps the test from hanging if that request never comes, and the count must then be
            // exactly 10.
            while (!host2.Runtime.QuitRequested && frames < 100) { host2.Step(); frames++; }
            Assert.Equal(10, frames);
        }
        Assert.Equal(recorded, log2.Lines);
    }

    [Fact]
    public void After_the_last_line_the_finger_stays_down_and_frames_take_the_header_time()
    {
        var (host, log) = Host(dir);
        using (host)
        {
            // The file has no end line, so playback goes on after its only event. The touch at 0,0
            // is the top left corner in file coordinates, which is y = 960 on the screen.
            ReplayPlayer.Start(host.Runtime, Replay.Parse("kilodash-replay 1\nframe-time 0.025\n1 down 0 0\n", "h.replay"));
            host.Step(4);
            // The last of the four frames shows the finger resting with no movement, and 0.025
            // from the header in place of the host's own frame time.
            Assert.Equal("dt=0.025 size=540x960 focus=True 0:Stationary@0,960/0,0", log.Lines[^1]);
        }
    }
}
