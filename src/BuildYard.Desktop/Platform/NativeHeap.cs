using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// The C heap the native libraries share (the software renderer keeps every texture and buffer there).
/// glibc by default raises its threshold for mapping large blocks after the first is freed, so later
/// textures come from the heap proper and their pages stay with the process once freed; fixing the
/// thresholds hands large blocks back when they are freed. <see cref="Trim"/> hands back what freed
/// smaller blocks leave, at moments that can spare a few milliseconds (after a scene switch settled).
/// Elsewhere (other C libraries, other systems) both do nothing.
/// </summary>
public static partial class NativeHeap
{
    const int TrimThresholdOption = -1, MmapThresholdOption = -3;
    const int LargeBlockBytes = 128 * 1024;
    static bool available = OperatingSystem.IsLinux();

    /// <summary>Once, first thing at start, before the native libraries allocate.</summary>
    public static void HandLargeBlocksBack()
    {
        if (!available) return;
        try
        {
            mallopt(MmapThresholdOption, LargeBlockBytes);
            mallopt(TrimThresholdOption, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }

    /// <summary>Gives the free pages at the heap's top and inside it back to the system.</summary>
    public static void Trim()
    {
        if (!available) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
