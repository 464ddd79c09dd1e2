namespace KiloDash.Game;

/// <summary>
/// One host's service work running off the main thread that should not be cut off when the game
/// quits: the platform start-up and the remote-values fetch, whose activation writes the values
/// the next start uses. Frames never wait on it; only the shutdown does, for a bounded time.
/// Each <see cref="GameSession"/> has one; take it on the main thread and hand it to the work.
/// </summary>
public sealed class BackgroundWork
{
    readonly object gate = new();
    readonly List<Task> pending = new();

    /// <summary>Keeps <paramref name="task"/> until it completes.</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (gate)
        {
            pending.RemoveAll(t => t.IsCompleted);
            if (!task.IsCompleted) pending.Add(task);
        }
    }

    /// <summary>Work tracked and not yet completed.</summary>
    public int Count
    {
        get { lock (gate) return pending.Count(t => !t.IsCompleted); }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for the tracked work, including work it starts
    /// meanwhile. Yields true when nothing is left running.
    /// </summary>
    public bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task[] tasks;
            lock (gate)
            {
                pending.RemoveAll(t => t.IsCompleted);
                tasks = pending.ToArray();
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
