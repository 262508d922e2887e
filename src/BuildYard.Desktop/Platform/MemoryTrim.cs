using System.Runtime;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// Hands back what a finished stretch of work left behind, at moments that can spare a few milliseconds
/// (the first frame shown, a scene switch settled). The steady frames allocate nothing, so without this
/// the managed heap would keep the last scene's pictures and parsed files, garbage but uncollected, for as
/// long as the player stays; a compacting collection (the large-object heap too, where the pictures'
/// pixels were) lets the runtime give that memory back (3-15 ms here), and the C heap is trimmed after it.
/// </summary>
public static class MemoryTrim
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
