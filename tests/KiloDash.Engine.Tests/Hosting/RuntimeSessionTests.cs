/*
 * Checks what belongs to a single Runtime and which runtime counts as the current one. Objects
 * stored in a runtime by type are made on demand, kept apart from other runtimes' and dropped on
 * dispose. Creating a host makes its runtime current, and disposing it returns that place to the
 * one before. Log lines follow the current runtime of the code that writes them, across async work
 * too, and go to the process channel where there is none.
 */
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Hosting;

/// <summary>What a runtime keeps for the layers above it, and its own side of the log.</summary>
public class RuntimeSessionTests
{
    sealed class Slot : IDisposable
    {
        /// <summary>
        /// The list is static so that it can still be read once the runtime has dropped and
        /// disposed its slot.
        /// </summary>
        public static readonly List<string> Disposed = new();
        public string Name = "";
        public void Dispose() { lock (Disposed) Disposed.Add(Name); }
    }

    sealed class Other { }

    [Fact]
    public void Each_runtime_makes_its_own_slots_on_first_use_and_drops_them_with_itself()
    {
        var a = TestHost.Create();
        using var b = TestHost.Create();
        // Find only looks and gives null for a missing type, while GetOrAdd and Session create the
        // object on first use.
        Assert.Null(a.Runtime.Find<Slot>());
        var slot = a.Runtime.GetOrAdd(() => new Slot { Name = "a slot" });
        var other = a.Runtime.Session<Other>();

        // The factory must not run again; the type alone decides that the slot already exists.
        Assert.Same(slot, a.Runtime.GetOrAdd(() => new Slot { Name = "never made" }));
        Assert.Same(slot, a.Runtime.Find<Slot>());
        Assert.Same(other, a.Runtime.Session<Other>());
        Assert.Null(b.Runtime.Find<Slot>());
        Assert.NotSame(other, b.Runtime.Session<Other>());

        // Disposed by hand, as the checks below need a dead runtime. Looking for a slot then gives
        // null, but asking for one that would have to be made throws.
        a.Dispose();
        lock (Slot.Disposed) Assert.Contains("a slot", Slot.Disposed);
        Assert.Null(a.Runtime.Find<Slot>());
        Assert.Throws<ObjectDisposedException>(() => a.Runtime.Session<Other>());
    }

    [Fact]
    public void Disposing_a_runtime_hands_current_back_to_the_one_before()
    {
        using var a = TestHost.Create();
        var b = TestHost.Create();
        Assert.Same(b.Runtime, Runtime.Current);
        b.Dispose();
        Assert.Same(a.Runtime, Runtime.Current);
        Assert.Same(a.Runtime, Runtime.Ambient);
    }

    [Fact]
    public void Log_switch_and_listeners_belong_to_the_runtime_the_line_comes_from()
    {
        using var a = TestHost.Create();
        using var b = TestHost.Create();
        var heardA = new List<string>();
        var heardB = new List<string>();
        a.Runtime.Logging.LineWritten += (_, line) => heardA.Add(line);
        b.Runtime.Logging.LineWritten += (_, line) => heardB.Add(line);

        // Host b was created last and is current, so a has to be made current before its lines and
        // its switch can be reached through the static Log.
        a.Runtime.MakeCurrent();
        Log.Info("from a");
        Log.Enabled = false;
        Log.Info("a is off");
        b.Runtime.MakeCurrent();
        Assert.True(Log.Enabled);
        Log.Warning("from b");

        Assert.Equal(["from a"], heardA);
        Assert.Equal(["from b"], heardB);
        Assert.False(a.Runtime.Logging.Enabled);
    }

    [Fact]
    public async Task Work_started_in_one_host_logs_there_while_another_is_current()
    {
        using var a = TestHost.Create();
        var heardA = new List<string>();
        a.Runtime.Logging.LineWritten += (_, line) => { lock (heardA) heardA.Add(line); };
        // Holds the work back until b has become current. The task was started while a was current
        // and carries that along, so it must log to a even though it resumes later.
        var go = new TaskCompletionSource();
        var work = Task.Run(async () =>
        {
            await go.Task.ConfigureAwait(false);
            Log.Info("done in a's work");
            return Runtime.Current;
        });

        using var b = TestHost.Create();
        var heardB = new List<string>();
        b.Runtime.Logging.LineWritten += (_, line) => { lock (heardB) heardB.Add(line); };
        go.SetResult();
        var seen = await work;

        Assert.Same(a.Runtime, seen);
        lock (heardA) Assert.Equal(["done in a's work"], heardA);
        lock (heardB) Assert.Empty(heardB);
        Assert.Same(b.Runtime, Runtime.Current); // the test's own flow still has b
    }

    [Fact]
    public async Task Outside_any_runtime_the_log_uses_the_process_switch()
    {
        // The process channel is shared by the whole test run, so a unique marker picks out this
        // test's lines from those of tests running alongside.
        string marker = $"outside-{Guid.NewGuid():N}";
        var heard = new List<string>();
        void OnLine(LogLevel level, string line) { if (line == marker) lock (heard) heard.Add(line); }
        Log.Process.LineWritten += OnLine;
        try
        {
            // A flow that never made a runtime current: no host of another test can catch its lines.
            await Task.Run(() =>
            {
                Assert.Null(Runtime.Ambient);
                Assert.Same(Log.Process, Log.Channel);
                Log.Info(marker);
            });
            // With a host current the same marker goes to that host's channel, which is why
            // exactly one line is heard in the end.
            using var host = TestHost.Create();
            Assert.Same(host.Runtime.Logging, Log.Channel);
            Log.Info(marker);
        }
        finally { Log.Process.LineWritten -= OnLine; }
        lock (heard) Assert.Single(heard);
    }
}
