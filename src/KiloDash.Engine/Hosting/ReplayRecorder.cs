using System.Numerics;
using System.Text;

namespace KiloDash.Engine;

/// <summary>Called first thing in every frame of a runtime, with the frame time the host gives; yields the one to run.</summary>
internal interface IFrameHook
{
    float BeginFrame(float deltaTime);
}

/// <summary>
/// Writes a run as a replay: the header when it starts (with the stored values the run starts
/// from), then, first thing in every frame, a line for each change of the input the host (or game
/// code such as the built-in player) reported since the last frame, and an <c>end</c> line when
/// disposed. Lines reach the file as they are made, so a run that dies still leaves its input.
/// </summary>
public sealed class ReplayRecorder : IFrameHook, IDisposable
{
    struct Finger
    {
        public int Id;
        public bool Down;
        public Vector2 Position;
        public bool Seen;
    }

    readonly Runtime _runtime;
    readonly StreamWriter _writer;
    readonly float _frameTime;
    readonly List<Finger> _fingers = new();
    readonly bool[] _keys = new bool[(int)KeyCode.F12 + 1];
    readonly bool[] _pad = new bool[(int)PadButton.DpadRight + 1];
    System.Numerics.Vector2 _stick;
    int _width, _height;
    bool _focus;
    bool _wrote;
    bool _disposed;

    ReplayRecorder(Runtime runtime, StreamWriter writer, float frameTime)
    {
        _runtime = runtime;
        _writer = writer;
        _frameTime = frameTime;
        _width = runtime.ScreenWidth;
        _height = runtime.ScreenHeight;
        _focus = runtime.HasFocus;
    }

    /// <summary>
    /// Starts recording <paramref name="runtime"/> into <paramref name="path"/> before its first
    /// frame. The header takes seed, start and frame time from <paramref name="header"/>, the
    /// store and screen size from the runtime; <paramref name="extraLines"/> are the game's own
    /// header lines. A file that cannot be made throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static ReplayRecorder Start(Runtime runtime, string path, Replay header, IEnumerable<string>? extraLines = null)
    {
        if (runtime.FrameHook is not null) throw new InvalidOperationException("This runtime is already recorded or replayed: a run has one replay.");
        header.Store.Clear();
        header.Store.AddRange(runtime.Prefs.Entries());
        header.ScreenWidth = runtime.ScreenWidth;
        header.ScreenHeight = runtime.ScreenHeight;
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        try
        {
            header.WriteHeader(writer, extraLines);
            writer.Flush();
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        var recorder = new ReplayRecorder(runtime, writer, header.FrameTime);
        runtime.FrameHook = recorder;
        return recorder;
    }

    float IFrameHook.BeginFrame(float deltaTime)
    {
        int frame = _runtime.Clock.FrameCount;
        _wrote = false;
        if (_runtime.ScreenWidth != _width || _runtime.ScreenHeight != _height)
        {
            _width = _runtime.ScreenWidth;
            _height = _runtime.ScreenHeight;
            Write(new ReplayEvent(frame, ReplayEventKind.Size, Width: _width, Height: _height));
        }
        if (_runtime.HasFocus != _focus)
        {
            _focus = _runtime.HasFocus;
            Write(new ReplayEvent(frame, ReplayEventKind.Focus, On: _focus));
        }
        RecordPointers(frame);
        var input = _runtime.Input;
        for (int k = 1; k < _keys.Length; k++)
        {
            bool down = input.RawKey((KeyCode)k);
            if (down == _keys[k]) continue;
            _keys[k] = down;
            Write(new ReplayEvent(frame, ReplayEventKind.Key, Key: (KeyCode)k, On: down));
        }
        for (int b = 0; b < _pad.Length; b++)
        {
            bool down = input.RawPad((PadButton)b);
            if (down == _pad[b]) continue;
            _pad[b] = down;
            Write(new ReplayEvent(frame, ReplayEventKind.Pad, Pad: (PadButton)b, On: down));
        }
        if (input.RawStick != _stick)
        {
            _stick = input.RawStick;
            Write(new ReplayEvent(frame, ReplayEventKind.Stick, X: _stick.X, Y: _stick.Y));
        }
        if (input.RawTypedLength > 0) Write(new ReplayEvent(frame, ReplayEventKind.Text, Text: input.RawTyped));
        // The clock takes a negative frame time as 0, and so does the replay.
        float dt = deltaTime > 0f ? deltaTime : 0f;
        if (dt != _frameTime) Write(new ReplayEvent(frame, ReplayEventKind.Dt, Seconds: dt));
        if (_wrote) _writer.Flush();
        return deltaTime;
    }

    void RecordPointers(int frame)
    {
        var input = _runtime.Input;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            f.Seen = false;
            _fingers[i] = f;
        }
        // In the input's own order, so fingers that appear together line up the same way on replay.
        for (int i = 0; i < input.RawPointerCount; i++)
        {
            var (id, down, canceled, position) = input.RawPointer(i);
            int at = IndexOf(id);
            if (at < 0)
            {
                // A new finger; one put down and lifted before the frame still begins and ends.
                _fingers.Add(new Finger { Id = id, Down = true, Position = position, Seen = true });
                Write(Pointer(frame, ReplayEventKind.Down, id, position));
                if (!down) Write(new ReplayEvent(frame, canceled ? ReplayEventKind.Cancel : ReplayEventKind.Up, id));
                Set(_fingers.Count - 1, down, position);
                continue;
            }
            var known = _fingers[at];
            if (position != known.Position) Write(Pointer(frame, ReplayEventKind.Move, id, position));
            if (known.Down && !down) Write(new ReplayEvent(frame, canceled ? ReplayEventKind.Cancel : ReplayEventKind.Up, id));
            else if (!known.Down && down) Write(Pointer(frame, ReplayEventKind.Down, id, position));
            Set(at, down, position);
        }
        // Fingers the input has forgotten (their end was reported) are forgotten here too.
        for (int i = _fingers.Count - 1; i >= 0; i--) if (!_fingers[i].Seen) _fingers.RemoveAt(i);
    }

    void Set(int index, bool down, Vector2 position)
    {
        var f = _fingers[index];
        f.Down = down;
        f.Position = position;
        f.Seen = true;
        _fingers[index] = f;
    }

    int IndexOf(int id)
    {
        for (int i = 0; i < _fingers.Count; i++) if (_fingers[i].Id == id) return i;
        return -1;
    }

    ReplayEvent Pointer(int frame, ReplayEventKind kind, int id, Vector2 position)
    {
        var (x, y) = Replay.FromScreen(position, _width, _height);
        return new ReplayEvent(frame, kind, id, x, y);
    }

    void Write(in ReplayEvent e)
    {
        _writer.WriteLine(Replay.EventText(e));
        _wrote = true;
    }

    /// <summary>Ends the file with the number of frames run, so the replay stops where the run did.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_runtime.FrameHook == this) _runtime.FrameHook = null;
        try
        {
            _writer.WriteLine(Replay.EventText(new ReplayEvent(_runtime.Clock.FrameCount, ReplayEventKind.End)));
            _writer.Dispose();
        }
        catch (IOException e) { Log.Warning($"The replay could not be finished ({e.Message}); it lacks its end line and plays on past the recorded frames."); }
    }
}
