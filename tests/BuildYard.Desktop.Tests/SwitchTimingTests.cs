/*
 * Drives SwitchTiming through one scene change and checks the single log line it leaves. World
 * events report the load's start and the switch, while the local Frame makes the calls a window
 * would make around its steps. The cases vary whether a pointer edge comes before the load and
 * whether load and switch share a frame.
 */
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Window;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Desktop.Tests;

/// <summary>The window's switch timing, driven through its frame calls the way the window makes them.</summary>
public sealed class SwitchTimingTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-switch-timing-").FullName;
    readonly MemoryLogSink sink = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false, "tap")]
    // A scene prepared ahead can switch in the step after its load began, both inside one frame.
    [InlineData(true, "tap")]
    [InlineData(false, "load's start")]
    public void One_line_per_switch_from_the_tap_or_the_loads_start_to_the_first_frame(bool sameFrame, string from)
    {
        var log = new Log(sink);
        var preparer = new RasterArtPreparer(new Dictionary<string, Content.ArtInfo>(), new DiskArtCache(folder), log);
        using var textures = new TextureCache(preparer);
        var timing = new SwitchTiming(log, textures, preparer);
        using var world = new World(new WorldOptions
        {
            Scenes = new CodeScenes().Scene("home", _ => { }).Scene("levels", _ => { }),
            Log = log,
            Scheduler = new InlineScheduler(),
        });
        // Both handlers are attached before the first load, so home's own load passes through the
        // timing too.
        world.Scenes.LoadStarted += op => timing.LoadStarted(op, world.Scenes.ActiveSceneName);
        world.SceneLoaded += timing.SceneSwitched;
        world.Scenes.Load("home");

        void Frame(Action? steps = null)
        {
            timing.BeforeSteps();
            steps?.Invoke();
            timing.AfterSteps();
            timing.FramePresented(world);
            timing.Polled();
        }
        Frame();
        if (from == "tap") timing.PointerEdge();
        Frame(() =>
        {
            // The load is started inside the frame's steps; the new scene comes in with
            // world.Step, in this frame or the next.
            world.Scenes.LoadAsync("levels").AllowSceneActivation = true;
            if (sameFrame) world.Step(1 / 60f);
        });
        if (!sameFrame) Frame(() => world.Step(1 / 60f));
        Frame();

        // Assert.Single also fails if home's first load, or the extra frame at the end, wrote a
        // switch line of its own.
        var line = Assert.Single(sink.Lines.Select(l => l.Message), l => l.Contains("Switch "));
        Assert.Matches($@"Switch home -> levels: \d+ ms from the {from} to the first frame \(before the load \d+ ms, preparing \d+ ms, to its step \d+ ms, build \d+ ms", line);
    }
}
