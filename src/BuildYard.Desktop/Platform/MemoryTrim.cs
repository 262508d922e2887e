using System.Runtime;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// Hands back what a finished stretch of work left behind, at moments that can spare a few milliseconds
/// (the start's work done, the first frame shown, a scene switch settled). The steady frames allocate
/// nothing, so without this the managed heap would keep the last scene's pictures and parsed files,
/// garbage but uncollected, for as long as the player stays. The collection compacts everything (the
/// large-object heap too, where the pictures' pixels were) and asks the runtime to decommit what is then
/// free: a forced collection alone leaves the heap's free regions committed (19 of 21 MiB in a long play).
/// </summary>
public static class MemoryTrim
{
    public static void Now()
    {
        ManagedHeap();
        NativeHeap.Trim();
    }

    /// <summary>
    /// The managed heap alone, just before the first frame, which waits for it: the start's garbage goes
    /// before that frame's pictures and drawing add to the peak (the C heap's trim, slower, follows the
    /// first frame).
    /// </summary>
    public static void ManagedHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
