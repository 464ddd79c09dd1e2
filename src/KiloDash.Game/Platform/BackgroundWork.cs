using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Service work running off the main thread that should not be cut off when the game quits: the
/// platform start-up and the remote-values fetch, whose activation writes the values the next
/// start uses. Frames never wait on it; only the shutdown does, for a bounded time.
/// </summary>
public static class BackgroundWork
{
    static readonly object Gate = new();
    static readonly List<Task> Pending = new();

    /// <summary>Keeps <paramref name="task"/> until it completes.</summary>
    public static void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (Gate)
        {
            Pending.RemoveAll(t => t.IsCompleted);
            if (!task.IsCompleted) Pending.Add(task);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for the tracked work, including work it starts
    /// meanwhile. Yields true when nothing is left running.
    /// </summary>
    public static bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task[] tasks;
            lock (Gate)
            {
                Pending.RemoveAll(t => t.IsCompleted);
                tasks = Pending.ToArray();
            }
            if (tasks.Length == 0) return true;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            // Faults are the work's own business (it reports them); only completion matters here.
            try { Task.WaitAll(tasks, left); }
            catch (AggregateException) { }
        }
    }
}
