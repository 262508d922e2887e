using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;
using BuildYard.Content.Indexing;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// Binds the native functions the start's workers call first, on a thread of its own, before the window
/// loads its GL driver. The first call of a native function looks its address up (dlsym), and that
/// takes the dynamic loader's lock, which the driver's loading holds for 20-30 ms (the software
/// renderer relocates LLVM): every worker whose first call came then waited for it, the content index
/// among them (30 ms of the start). Nothing here is needed for anything to work: what is not bound
/// ahead binds on its first call, as before.
/// </summary>
public static class NativeBindings
{
    /// <summary>The runtime's own calls into its native layer (files, folders, clocks), in the build that runs.</summary>
    const string RuntimeCallsType = "Interop+Sys, System.Private.CoreLib";

    /// <summary>Once, first thing at start (the loader's lock matters on Linux, where it was measured).</summary>
    public static void BindAhead()
    {
        if (!OperatingSystem.IsLinux()) return;
        new Thread(() => Bind()) { IsBackground = true, Name = "Native bindings" }.Start();
    }

    /// <summary>Binds what the start calls first; the number of the runtime's own functions bound.</summary>
    public static int Bind()
    {
        var bound = 0;
        try
        {
            // The content index's first call: the POSIX layer it checks every file with, and its set-up.
            RegularFiles.IsRegular(AppContext.BaseDirectory);
            bound = PrelinkRuntimeCalls();
            // Calls compiled into their callers bind when the caller first runs: the start's first ones.
            _ = DateTime.Now;
            // An existing folder: the error it reports is converted, and nothing is made.
            Directory.CreateDirectory(AppContext.BaseDirectory);
            if (Environment.ProcessPath is { } self && new FileInfo(self).Length < 1 << 20) File.ReadAllBytes(self);
            File.Exists(Path.Combine(AppContext.BaseDirectory, "no such file"));
        }
        // Whatever fails here fails again, and is reported, where the start itself makes the call; on this
        // thread of its own it must not end the process.
        catch (Exception) { }
        return bound;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = "Binds the functions the trimmed build kept; a type it did not keep binds nothing.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above: only the methods kept are bound.")]
    static int PrelinkRuntimeCalls()
    {
        if (Type.GetType(RuntimeCallsType, throwOnError: false) is not { } calls) return 0;
        var bound = 0;
        foreach (var method in calls.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(method);
                bound++;
            }
            // A function this system's native layer lacks: its caller finds that out, as it would have.
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        return bound;
    }
}
