using System.Runtime;

namespace KiloDash.Testing;

/// <summary>
/// Makes <see cref="GC.GetAllocatedBytesForCurrentThread"/> exact for as long as it lives. The
/// count is the bytes handed to this thread's allocation area minus the part of that area still
/// unused, and the end of a background collection's marking drops every thread's area without
/// taking the unused part off again: a frame that allocates nothing then counts up to one area
/// (8 KB) of bytes it never made. A process with a big old generation (other hosts have played in
/// it) runs background collections long enough to end in the middle of a level. Blocking
/// collections keep the count right, so this turns background collections off and finishes one
/// that is under way; the previous latency mode comes back on dispose.
/// </summary>
public sealed class ExactAllocationCount : IDisposable
{
    readonly GCLatencyMode _before;

    public ExactAllocationCount()
    {
        _before = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        // A blocking collection waits for the background one in progress, if any.
        GC.Collect();
    }

    public void Dispose() => GCSettings.LatencyMode = _before;
}
