using System.Globalization;
using System.Runtime.InteropServices;
using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash;

/// <summary>--record and --replay: what the executable does around the host for them.</summary>
internal static class ReplayLaunch
{
    // The replay file says these; giving them as well would be two answers to one question.
    static readonly string[] FromTheFile = ["--seed", "--scene", "--level", "--settings", "--debug", "--autoplay", "--record"];

    /// <summary>
    /// Reads the replay file and gives the arguments with its seed, start and settings added.
    /// A missing file or a flag the file decides throws <see cref="ArgumentException"/>, a damaged
    /// file <see cref="ReplayFormatException"/>.
    /// </summary>
    public static string[] Expand(IReadOnlyList<string> args, string file, out Replay replay)
    {
        foreach (var a in args)
            foreach (var f in FromTheFile)
                if (a == f || a.StartsWith(f + "=", StringComparison.Ordinal))
                    throw new ArgumentException($"{f} cannot go with --replay: the replay file gives the seed, the start, the settings and the input; leave it out.");
        if (!File.Exists(file)) throw new ArgumentException($"the replay file \"{file}\" does not exist.");
        replay = Replay.Load(file, ReplaySetup.HeaderKeywords);
        ReplaySetup.Validate(replay, file);
        var expanded = new List<string>(args) { "--seed", replay.Seed.ToString(CultureInfo.InvariantCulture) };
        if (replay.Scene is { } scene) expanded.AddRange(["--scene", scene]);
        if (replay.Level is { } level) expanded.AddRange(["--level", ReplaySetup.Resolve(level, file)]);
        expanded.AddRange(ReplaySetup.LaunchArguments(replay, file));
        return [.. expanded];
    }

    /// <summary>
    /// Starts recording or playing before the first scene loads; yields what to dispose when the
    /// run ends (the recording's end line), or false after printing why the recording cannot start.
    /// </summary>
    public static bool TryStart(Runtime runtime, LaunchOptions options, Replay? replay, IReadOnlyList<string> args, float frameTime, out IDisposable? recording)
    {
        recording = null;
        if (replay is not null)
        {
            runtime.Lockstep = true;
            ReplaySetup.Apply(replay);
            ReplayPlayer.Start(runtime, replay);
            return true;
        }
        if (options.RecordFile is not { } file) return true;
        runtime.Lockstep = true;
        var header = new Replay { Seed = options.Seed, Scene = options.Scene, Level = options.LevelFile is { } level ? Path.GetFullPath(level) : null, FrameTime = frameTime };
        try { recording = new Recording(ReplayRecorder.Start(runtime, file, header, ReplaySetup.PinForRecording(options)), runtime); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kilodash: cannot write the replay file \"{file}\": {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>A recording ends its file properly when the run is stopped from outside (Ctrl+C, kill).</summary>
    sealed class Recording : IDisposable
    {
        readonly ReplayRecorder _recorder;
        readonly PosixSignalRegistration[] _signals;

        public Recording(ReplayRecorder recorder, Runtime runtime)
        {
            _recorder = recorder;
            // The frame loop ends after the frame under way; the recorder then writes its end line.
            _signals = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(s => PosixSignalRegistration.Create(s, context =>
            {
                context.Cancel = true;
                runtime.QuitRequested = true;
            }))];
        }

        public void Dispose()
        {
            foreach (var s in _signals) s.Dispose();
            _recorder.Dispose();
        }
    }
}
