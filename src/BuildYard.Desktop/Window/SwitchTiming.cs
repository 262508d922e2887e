using System.Diagnostics;
using BuildYard.Desktop.Art;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Desktop.Window;

/// <summary>
/// One log line per scene switch: the time from the tap that started it (the poll that brought the
/// pointer's press or release in) to the first frame of the new scene presented, and what it waited on:
/// the frames before the load began (the loading screen opening), the preparation (files and art, on
/// workers), the step that switched, the build on the main thread (the shown level and its art too) and
/// the first frame (its uploads); the art rasterised, read from the disk cache or made on the spot, and
/// the garbage collections and JIT compilation meanwhile. While a scene is prepared ahead it also logs
/// how the frames kept their pace. The frame's own calls compare and store numbers only.
/// </summary>
public sealed class SwitchTiming(Log log, TextureCache textures, RasterArtPreparer preparer)
{
    // A pointer edge this long before a load began did not start it (a load at a level's end, say).
    static readonly long TapWindow = Stopwatch.Frequency * 2;
    const int RecentFrames = 30;

    long polledAt, edgeAt, lastFrameAt;
    readonly double[] recentMs = new double[RecentFrames];
    int recentCount, recentNext;

    // The switch in flight, from its load's start to its first frame.
    SceneLoadOperation? operation;
    string from = "", to = "";
    long tapAt, loadAt, stepsAt, switchStepAt, builtAt;
    double frameBeforeMs;
    Counters atLoad, atFrame;
    bool switched;

    // The frames of the first seconds after a switch (when the next scene is prepared ahead).
    static readonly long SettleTime = Stopwatch.Frequency * 2;
    string settling = "";
    long settleUntil;
    int settleFrames;
    double settleWorstMs, settleSumMs;

    // The preparation ahead being watched.
    string? aheadName;
    long aheadAt;
    int aheadFrames;
    double aheadWorstMs, aheadSumMs;

    /// <summary>Right after the window's events were polled (the end of a frame): pointer edges read next arrived then.</summary>
    public void Polled() => polledAt = Stopwatch.GetTimestamp();

    /// <summary>The pointer pressed or released in the events polled last.</summary>
    public void PointerEdge() => edgeAt = polledAt;

    /// <summary>Before the frame's logic steps.</summary>
    public void BeforeSteps() => stepsAt = Stopwatch.GetTimestamp();

    public void LoadStarted(SceneLoadOperation op, string activeScene)
    {
        loadAt = Stopwatch.GetTimestamp();
        operation = op;
        (from, to) = (activeScene, op.SceneName);
        tapAt = edgeAt > 0 && loadAt - edgeAt < TapWindow ? edgeAt : 0;
        frameBeforeMs = MeanRecentMs();
        switched = false;
        atLoad = Counters.Now(textures, preparer);
    }

    /// <summary>The new scene's objects exist (raised inside a step).</summary>
    public void SceneSwitched(string name)
    {
        if (operation is null || name != to) return;
        // The load may have started in an earlier step of this same frame.
        switchStepAt = Math.Max(stepsAt, loadAt);
        switched = true;
    }

    /// <summary>After the frame's logic steps.</summary>
    public void AfterSteps()
    {
        if (!switched || builtAt != 0) return;
        builtAt = Stopwatch.GetTimestamp();
        atFrame = Counters.Now(textures, preparer);
    }

    /// <summary>After the frame was presented.</summary>
    public void FramePresented(World world)
    {
        var now = Stopwatch.GetTimestamp();
        if (lastFrameAt != 0) NoteFrame(Ms(lastFrameAt, now));
        lastFrameAt = now;
        WatchAhead(world.Scenes, now);
        WatchSettling(now);
        if (builtAt == 0 || operation is not { } op) return;
        Report(op, now);
        (settling, settleUntil, settleFrames, settleWorstMs, settleSumMs) = (to, now + SettleTime, 0, 0, 0);
        operation = null;
        switched = false;
        builtAt = 0;
    }

    void WatchSettling(long now)
    {
        if (settleUntil == 0) return;
        var ms = recentMs[(recentNext + RecentFrames - 1) % RecentFrames];
        settleFrames++;
        settleSumMs += ms;
        if (ms > settleWorstMs) settleWorstMs = ms;
        if (now < settleUntil) return;
        log.Info($"Frames in the 2 s after the switch to {settling}: {settleFrames}, mean {settleSumMs / settleFrames:0.0} ms, worst {settleWorstMs:0.0} ms");
        settleUntil = 0;
    }

    void Report(SceneLoadOperation op, long presentedAt)
    {
        var end = Counters.Now(textures, preparer);
        var start = tapAt != 0 ? tapAt : loadAt;
        // Prepared ahead, it ended before the load began; either way, by the switch.
        var preparedAt = Math.Min(Math.Max(op.PreparedAt, loadAt), switchStepAt);
        var work = end - atLoad;
        var firstFrame = end - atFrame;
        log.Info($"Switch {from} -> {to}: {Ms(start, presentedAt):0} ms from the {(tapAt != 0 ? "tap" : "load's start")} to the first frame " +
            $"(before the load {Ms(start, loadAt):0} ms, preparing {Ms(loadAt, preparedAt):0} ms{(op.PreparedAhead ? " (prepared ahead)" : "")}, " +
            $"to its step {Ms(preparedAt, switchStepAt):0} ms, build {Ms(switchStepAt, builtAt):0} ms, first frame {Ms(builtAt, presentedAt):0} ms " +
            $"with {firstFrame.Uploaded} uploads; art: {work.Rasterised} rasterised, {work.ReadFromDisk} from the disk cache, {work.OnTheSpot} made on the spot; " +
            $"GC {work.Collections} ({work.GcPause.TotalMilliseconds:0} ms paused), JIT {work.Jit.TotalMilliseconds:0} ms; a frame before it {frameBeforeMs:0.0} ms)");
    }

    void WatchAhead(SceneManager scenes, long now)
    {
        if (scenes.PreparingAhead)
        {
            if (aheadName is null) (aheadName, aheadAt, aheadFrames, aheadWorstMs, aheadSumMs) = (scenes.PreparedAhead, now, 0, 0, 0);
            else if (recentCount > 0)
            {
                var ms = recentMs[(recentNext + RecentFrames - 1) % RecentFrames];
                aheadFrames++;
                aheadSumMs += ms;
                if (ms > aheadWorstMs) aheadWorstMs = ms;
            }
            return;
        }
        if (aheadName is null) return;
        log.Info($"Prepared '{aheadName}' ahead in {Ms(aheadAt, now):0} ms; {aheadFrames} frames meanwhile, mean {(aheadFrames == 0 ? 0 : aheadSumMs / aheadFrames):0.0} ms, worst {aheadWorstMs:0.0} ms");
        aheadName = null;
    }

    void NoteFrame(double ms)
    {
        recentMs[recentNext] = ms;
        recentNext = (recentNext + 1) % RecentFrames;
        if (recentCount < RecentFrames) recentCount++;
    }

    double MeanRecentMs()
    {
        if (recentCount == 0) return 0;
        var sum = 0.0;
        for (var i = 0; i < recentCount; i++) sum += recentMs[i];
        return sum / recentCount;
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>What the process had done so far: art made and uploaded, collections, compilation.</summary>
    readonly record struct Counters(long Rasterised, long ReadFromDisk, int Uploaded, int OnTheSpot, int Collections, TimeSpan GcPause, TimeSpan Jit)
    {
        public static Counters Now(TextureCache textures, RasterArtPreparer preparer) => new(
            preparer.Rasterised, preparer.ReadFromDisk, textures.Uploaded, textures.PreparedOnTheSpot,
            GC.CollectionCount(0), GC.GetTotalPauseDuration(), System.Runtime.JitInfo.GetCompilationTime());

        public static Counters operator -(Counters a, Counters b) => new(
            a.Rasterised - b.Rasterised, a.ReadFromDisk - b.ReadFromDisk, a.Uploaded - b.Uploaded, a.OnTheSpot - b.OnTheSpot,
            a.Collections - b.Collections, a.GcPause - b.GcPause, a.Jit - b.Jit);
    }
}
