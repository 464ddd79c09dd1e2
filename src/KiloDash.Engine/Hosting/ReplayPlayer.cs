using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// Plays a replay into a runtime: before the first frame the header's stored values replace the
/// store and the screen takes the header's size; then every frame takes its input and frame time
/// from the file, whatever the host reports. After the last line the fingers and keys stay as
/// they were and frames take the header's frame time, until an <c>end</c> line's frame count
/// (if any) ends the run.
/// </summary>
public sealed class ReplayPlayer : IFrameHook
{
    struct Finger
    {
        public int Id;
        public bool Down;
        public Vector2 Position;
    }

    readonly Runtime _runtime;
    readonly Replay _replay;
    readonly int? _end;
    readonly List<Finger> _fingers = new();
    int _next;

    ReplayPlayer(Runtime runtime, Replay replay)
    {
        _runtime = runtime;
        _replay = replay;
        _end = replay.EndFrame;
    }

    public static ReplayPlayer Start(Runtime runtime, Replay replay)
    {
        if (runtime.FrameHook is not null) throw new InvalidOperationException("This runtime is already recorded or replayed: a run has one replay.");
        runtime.Prefs.ReplaceAll(replay.Store);
        runtime.SetScreenSize(replay.ScreenWidth, replay.ScreenHeight);
        var player = new ReplayPlayer(runtime, replay);
        runtime.FrameHook = player;
        if (player._end is <= 0) runtime.QuitRequested = true;
        return player;
    }

    /// <summary>True once every input line has been played.</summary>
    public bool Finished => _next >= _replay.Events.Count;

    float IFrameHook.BeginFrame(float deltaTime)
    {
        int frame = _runtime.Clock.FrameCount;
        float dt = _replay.FrameTime;
        var events = _replay.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            if (e.Kind == ReplayEventKind.Dt) dt = e.Seconds;
            else Apply(e);
        }
        if (_end is { } end && frame >= end - 1) _runtime.QuitRequested = true;
        return dt;
    }

    void Apply(in ReplayEvent e)
    {
        var input = _runtime.Input;
        switch (e.Kind)
        {
            case ReplayEventKind.Down or ReplayEventKind.Move:
            {
                int at = FingerAt(e.Finger);
                var f = _fingers[at];
                f.Position = Replay.ToScreen(e.X, e.Y, _runtime.ScreenWidth, _runtime.ScreenHeight);
                if (e.Kind == ReplayEventKind.Down) f.Down = true;
                _fingers[at] = f;
                input.SetPointer(f.Id, f.Down, f.Position);
                break;
            }
            case ReplayEventKind.Up or ReplayEventKind.Cancel:
            {
                int at = FingerAt(e.Finger);
                var f = _fingers[at];
                f.Down = false;
                _fingers[at] = f;
                if (e.Kind == ReplayEventKind.Up) input.SetPointer(f.Id, false, f.Position);
                else input.CancelPointer(f.Id);
                break;
            }
            case ReplayEventKind.Key: input.SetKey(e.Key, e.On); break;
            case ReplayEventKind.Pad:
                input.PadConnected = true;
                input.SetPadButton(e.Pad, e.On);
                break;
            case ReplayEventKind.Stick:
                input.PadConnected = true;
                input.SetPadStick(new System.Numerics.Vector2((float)e.X, (float)e.Y));
                break;
            case ReplayEventKind.Text:
                foreach (char c in e.Text ?? "") input.AddTypedChar(c);
                break;
            case ReplayEventKind.Focus: _runtime.SetFocus(e.On); break;
            case ReplayEventKind.Size: _runtime.SetScreenSize(e.Width, e.Height); break;
        }
    }

    int FingerAt(int id)
    {
        for (int i = 0; i < _fingers.Count; i++) if (_fingers[i].Id == id) return i;
        // A finger first seen here starts lifted, in the middle of the reference window.
        _fingers.Add(new Finger { Id = id, Position = Replay.ToScreen(Replay.ReferenceWidth / 2.0, Replay.ReferenceHeight / 2.0, _runtime.ScreenWidth, _runtime.ScreenHeight) });
        return _fingers.Count - 1;
    }
}
