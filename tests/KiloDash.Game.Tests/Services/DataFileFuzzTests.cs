using System.Text;
using CsCheck;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

/// <summary>
/// Mutated copies of every kind of file the game reads, thousands of them: each read ends with a
/// message or with the values, never an exception, and a file judged damaged keeps its bytes
/// somewhere in the data folder. CsCheck shrinks a failing case to its fewest mutations.
/// </summary>
public sealed class DataFileFuzzTests : IDisposable
{
    // Fixed, so a failure is the same failure on every machine; CsCheck prints the seed of a shrunk case.
    const string Seed = "0000K_QYVaRBzdd1";

    enum Kind { Settings, Prefs, RemoteValues, InstallationId, Level, Replay }

    readonly record struct Mutation(int Op, int Position, int Argument);

    readonly record struct Case(Kind Kind, Mutation[] Mutations);

    readonly string root = Directory.CreateTempSubdirectory("kilodash-fuzz-").FullName;
    readonly HeadlessHost host = TestHost.Create();
    int cases;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    static readonly Dictionary<Kind, byte[]> Originals = new()
    {
        [Kind.Settings] = File.ReadAllBytes(Path.Combine(GameProcess.RepoRoot, "src", "KiloDash", "settings.json")),
        [Kind.Prefs] = Encoding.UTF8.GetBytes("""
            {
              "FAKE_LEVEL": {"int": 12},
              "REAL_LEVEL": {"int": 3},
              "music": {"float": 0.75},
              "skin": {"string": "red \"one\""}
            }
            """),
        [Kind.RemoteValues] = Encoding.UTF8.GetBytes("""{"fetchTime": 1893499200, "values": {"show_in_app_review": 7, "focus_ad": true}}"""),
        [Kind.InstallationId] = Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef\n"),
        [Kind.Level] = File.ReadAllBytes(Path.Combine(GameProcess.RepoRoot, "src", "KiloDash.Game", "Levels", "Lv1.json")),
        [Kind.Replay] = Encoding.UTF8.GetBytes("""
            kilodash-replay 1
            seed 7
            scene Lv1
            frame-time 0.0166667
            store REAL_LEVEL 3
            store "name" "Zoë"
            remote show_in_app_review 2
            0 down 270 600
            12 move 300.5 590
            30 text "hi \u00e9"
            40 up
            90 end
            """),
    };

    // What a hostile disk or hand writes into a file: escapes of half a character, bytes that are
    // no UTF-8, NUL, deep nesting, numbers no type holds, stray punctuation.
    static readonly byte[][] Snippets =
    [
        .. new[]
        {
            "\\ud800", "\\udfff", "\"\\ud83d\"", "\"\\u0000\"", new string('[', 200), string.Concat(Enumerable.Repeat("{\"a\":", 80)),
            "1e999", "-1e999", "123456789012345678901234567890", "0.000000000000000000000000000000000000000000001", "-",
            "\"", "{", "}", "[", "]", ",", ":", "null", "true", "\"x\"", "\n", "//", "/*", "\r", "#", "NaN", "Infinity",
            " store k 1\n", "0 down 1 1\n", "\"text\"", "{\"int\": 1}", "\"\\\"\"",
        }.Select(Encoding.UTF8.GetBytes),
        [0], [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0xF4, 0x90, 0x80, 0x80],
    ];

    static readonly Gen<Mutation> Mutations = Gen.Select(
        Gen.Frequency((40, Gen.Int[0, 4]), (1, Gen.Const(5))), Gen.Int[0, int.MaxValue], Gen.Int[0, 255],
        (op, position, argument) => new Mutation(op, position, argument));

    static readonly Gen<Case> Cases = Gen.Select(Gen.Enum<Kind>(), Mutations.Array[1, 4], (kind, m) => new Case(kind, m));

    static byte[] Apply(byte[] original, Mutation[] mutations)
    {
        var bytes = new List<byte>(original);
        foreach (var (op, position, argument) in mutations)
        {
            int at = bytes.Count == 0 ? 0 : position % (bytes.Count + 1);
            switch (op)
            {
                case 0 when at < bytes.Count: bytes[at] = (byte)argument; break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.RemoveRange(at, Math.Min(1 + argument % 8, bytes.Count - at)); break;
                case 3: bytes.InsertRange(at, Snippets[argument % Snippets.Length]); break;
                case 4 when at < bytes.Count: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(1 + argument, bytes.Count - at))); break;
                // Far larger than the game writes: valid padding, so only the size bound stops it.
                case 5: bytes.InsertRange(at, Enumerable.Repeat((byte)' ', 1100 * 1024)); break;
            }
        }
        return [.. bytes];
    }

    static string FileName(Kind kind) => kind switch
    {
        Kind.Settings => "settings.json",
        Kind.Prefs => "prefs.json",
        Kind.RemoteValues => HttpRemoteConfig.FileName,
        Kind.InstallationId => DesktopFirebasePlatform.InstallationIdFile,
        Kind.Level => "Lv1.json",
        _ => "run.replay",
    };

    /// <summary>The bytes are in some file of the folder, under whatever name.</summary>
    static bool Kept(string dir, byte[] bytes) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Any(f => new FileInfo(f).Length == bytes.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));

    static void Read(Kind kind, string path, string dir, byte[] bytes)
    {
        switch (kind)
        {
            case Kind.Settings:
                GameSettings.Load(path, TextWriter.Null);
                break;
            case Kind.Prefs:
            {
                var store = new KeyValueStore(path);
                Assert.True(Kept(dir, bytes), "the bytes of the prefs are gone");
                store.SetInt("REAL_LEVEL", store.GetInt("REAL_LEVEL") + 1);
                // Saving replaces a good file; a damaged one kept aside stays.
                if (Directory.GetFiles(dir, "prefs.json.corrupt-*").Length > 0) Assert.True(Kept(dir, bytes), "a save replaced the damaged prefs");
                return;
            }
            case Kind.RemoteValues:
            {
                var rc = new HttpRemoteConfig(null, dir, TimeSpan.Zero);
                rc.SetDefaults(FirebaseRemoteConfigController.RegisteredDefaults);
                rc.Values();
                break;
            }
            case Kind.InstallationId:
                Assert.Matches("^[0-9a-f]{32}$", InstallIdentity.Get(dir, FileName(kind)));
                break;
            case Kind.Level:
                try { LevelLint.LoadFile(path); }
                catch (LevelFormatException e) { Assert.StartsWith(path, e.Message); }
                break;
            default:
                try { ReplaySetup.Validate(Replay.Load(path, ReplaySetup.HeaderKeywords), path); }
                catch (ReplayFormatException e) { Assert.StartsWith(path, e.Message); }
                break;
        }
    }

    [Fact]
    public void Every_mutated_file_gives_a_message_or_a_start_and_no_damaged_file_is_lost()
    {
        Cases.Sample(c =>
        {
            string dir = Path.Combine(root, Interlocked.Increment(ref cases).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            try
            {
                byte[] bytes = Apply(Originals[c.Kind], c.Mutations);
                string path = Path.Combine(dir, FileName(c.Kind));
                File.WriteAllBytes(path, bytes);
                Read(c.Kind, path, dir, bytes);
                if (c.Kind != Kind.Prefs) Assert.True(Kept(dir, bytes), $"the bytes of the {c.Kind} file are gone");
            }
            finally { Directory.Delete(dir, true); }
        }, seed: Seed, iter: 3000, threads: 1, print: c => $"{c.Kind} {string.Join(" ", c.Mutations)}");
    }

    static readonly Kind[] DataFolderKinds = [Kind.Settings, Kind.Prefs, Kind.RemoteValues, Kind.InstallationId];

    static readonly Gen<Mutation[][]> Folders = Mutations.Array[0, 3].Array[DataFolderKinds.Length];

    [Fact]
    public void The_game_starts_and_plays_on_a_data_folder_of_mutated_files()
    {
        Folders.Sample(folder =>
        {
            string dir = Path.Combine(root, "start-" + Interlocked.Increment(ref cases).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            try
            {
                var written = new List<byte[]>();
                for (int i = 0; i < DataFolderKinds.Length; i++)
                {
                    written.Add(Apply(Originals[DataFolderKinds[i]], folder[i]));
                    File.WriteAllBytes(Path.Combine(dir, FileName(DataFolderKinds[i])), written[^1]);
                }
                using (var game = TestHost.Create(dataDir: dir))
                {
                    var options = LaunchOptions.Parse(["--settings", Path.Combine(dir, "settings.json")]);
                    GameStartup.Run(game.Runtime, options, TextWriter.Null);
                    Assert.True(GameLaunch.StartScene(game.Runtime, options, TextWriter.Null));
                    game.Step(20);
                }
                // Prefs may have been saved over when they were good; everything else is there as written or kept aside.
                for (int i = 0; i < written.Count; i++)
                    if (DataFolderKinds[i] != Kind.Prefs || Directory.GetFiles(dir, "prefs.json.corrupt-*").Length > 0)
                        Assert.True(Kept(dir, written[i]), $"the bytes of the {DataFolderKinds[i]} file are gone");
            }
            finally { Directory.Delete(dir, true); }
        }, seed: Seed, iter: 60, threads: 1);
    }
}
