using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Holds frames to the display's rate where nothing else does (software GL and virtual displays ignore
/// vsync): each frame waits for its deadline, one period after the last, asleep on the kernel's
/// monotonic clock rather than spinning, so an idle screen costs what its drawing costs and no more.
/// A frame that comes late starts the count again instead of rushing the next ones to catch up.
/// </summary>
public sealed partial class FramePacer
{
    readonly long periodNs;
    long deadlineNs;

    public FramePacer(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        periodNs = 1_000_000_000L / framesPerSecond;
    }

    /// <summary>Waits until this frame's deadline (returns at once when the frame is already late).</summary>
    public void WaitForNextFrame()
    {
        var now = MonotonicClock.Nanoseconds();
        deadlineNs = NextDeadline(deadlineNs, now, periodNs);
        if (deadlineNs > now) MonotonicClock.SleepUntil(deadlineNs);
    }

    /// <summary>The frame's deadline: one period after the last, unless that has already gone by a whole period.</summary>
    public static long NextDeadline(long lastDeadline, long now, long period)
    {
        if (lastDeadline == 0) return now;
        var next = lastDeadline + period;
        return now - next > period ? now : next;
    }

    /// <summary>CLOCK_MONOTONIC and an absolute sleep on it where the platform has them; the Stopwatch elsewhere.</summary>
    static partial class MonotonicClock
    {
        const int ClockMonotonic = 1;
        const int TimerAbsoluteTime = 1;
        static readonly bool Posix = OperatingSystem.IsLinux();

        [StructLayout(LayoutKind.Sequential)]
        struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [LibraryImport("libc", EntryPoint = "clock_gettime")]
        private static partial int ClockGetTime(int clock, out TimeSpec time);

        [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
        private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remaining);

        public static long Nanoseconds()
        {
            if (Posix && ClockGetTime(ClockMonotonic, out var t) == 0) return t.Seconds * 1_000_000_000L + t.Nanoseconds;
            return (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));
        }

        public static void SleepUntil(long deadline)
        {
            if (Posix)
            {
                var request = new TimeSpec { Seconds = deadline / 1_000_000_000L, Nanoseconds = deadline % 1_000_000_000L };
                // Interrupted by a signal (EINTR, 4): sleep on to the same deadline.
                while (ClockNanosleep(ClockMonotonic, TimerAbsoluteTime, request, IntPtr.Zero) == 4) { }
                return;
            }
            // Elsewhere: sleep whole milliseconds, then yield through the last one.
            while (deadline - Nanoseconds() > 1_500_000) Thread.Sleep(1);
            while (Nanoseconds() < deadline) Thread.Yield();
        }
    }
}
