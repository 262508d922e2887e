using System.Diagnostics;
using BuildYard.Desktop.Art;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Every ten seconds of play a line in the log: frames shown, their mean and worst time, the process's
/// memory and the textures held. Long plays (and the soak benchmark) read memory and smoothness from it.
/// </summary>
public sealed class FrameStats(Log log, TextureCache textures)
{
    static readonly long Interval = Stopwatch.Frequency * 10;
    long windowStart, last;
    int frames;
    double worstMs;

    /// <summary>Once a frame, when it has been shown.</summary>
    public void FrameShown()
    {
        var now = Stopwatch.GetTimestamp();
        if (last == 0)
        {
            windowStart = last = now;
            return;
        }
        var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
        if (ms > worstMs) worstMs = ms;
        frames++;
        last = now;
        if (now - windowStart < Interval) return;
        var mean = (now - windowStart) * 1000.0 / Stopwatch.Frequency / frames;
        var rss = Environment.WorkingSet / (1024 * 1024);
        var gc = GC.GetGCMemoryInfo();
        log.Info($"Frames: {frames} in the last {(now - windowStart) / (double)Stopwatch.Frequency:0.0} s, mean {mean:0.0} ms, worst {worstMs:0.0} ms; memory {rss} MiB (managed heap {gc.HeapSizeBytes / (1024 * 1024)} of {gc.TotalCommittedBytes / (1024 * 1024)} MiB committed), textures {textures.Bytes / (1024 * 1024)} MiB ({textures.Count}, {textures.Evicted} given back so far)");
        windowStart = now;
        frames = 0;
        worstMs = 0;
    }
}
