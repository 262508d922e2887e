using BuildYard.Desktop.Art;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Opens the window and hands it to the frame loop. Everything slow about starting (the settings and
/// the content index, the glyphs, the start scene's files and art) runs on workers while the main thread
/// opens the window, so the first frame comes sooner.
/// </summary>
public static class WindowLauncher
{
    /// <summary>What the workers got ready: the opened game and the art preparation under way.</summary>
    sealed record Preparation(GameStartup Startup, RasterArtPreparer Preparer, Task<PreparedFont> Font, Task Scene, Task Trim);

    /// <param name="display">The checked display's connection, closed once the window has opened.</param>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, DisplayProbe? display = null)
    {
        // The window's first size comes from the desktop's work area, so the first scale is known before it opens.
        var workArea = X11WorkArea.Read(display?.Handle ?? IntPtr.Zero);
        var first = workArea is { } area ? WindowFit.Choose(area, default) : new ScreenRect(0, 0, GameWindow.StartWidth, GameWindow.StartHeight);
        var renderScale = options.Screenshot is null ? RenderScale.For(Letterbox.Fit(first.Width, first.Height)) : 1f;
        var preparing = Task.Run(() => Prepare(options, error, renderScale));
        var icon = WindowIcon.Prepare();
        try
        {
            SetTraceLogLevel(TraceLogLevel.Error);
            // In play, frames wait for the display; a screenshot run renders as fast as it can.
            // Hidden until it has its place: the saved one, or the largest 16:9 size that fits the monitor.
            SetConfigFlags(ConfigFlags.HiddenWindow | (options.Screenshot is null ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow));
            InitWindow(first.Width, first.Height, "BuildYard");
            // The window has its own connection now.
            display?.Dispose();
            try
            {
                // A start that fails (content, settings, log) has said why; the window closes again.
                if (preparing.Result is not { } ready) return 1;
                var log = ready.Startup.Log;
                if (!IsWindowReady())
                {
                    log.Error("The window could not be opened");
                    return Launcher.DisplayMissingExitCode;
                }
                log.Info($"Window open {ProcessClock.Milliseconds()} ms after process start");
                DisplayLossGuard.Install(ready.Startup.OnDisplayLost);
                // Escape is the game's back key, not a way out.
                SetExitKey(KeyboardKey.Null);
                SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
                var placed = WindowPlacer.Place(ready.Startup.Settings, workArea);
                log.Info($"Window {placed.Width}x{placed.Height} at {placed.X},{placed.Y}");
                ClearWindowState(ConfigFlags.HiddenWindow);
                var font = ready.Font.Result;
                ready.Startup.SpeakInstead(font.Strings);
                using var window = new GameWindow(options, ready.Startup, ready.Preparer, font.Atlas, renderScale);
                // Problems of the early preparation are reported by the real load in the loop.
                // Art the preparation has ready goes up to the GPU while the rest is still being read.
                while (!ready.Scene.IsCompleted)
                {
                    window.UploadReadyArt();
                    ((IAsyncResult)ready.Scene).AsyncWaitHandle.WaitOne(2);
                }
                // Here, not at the opening, the icon's worker has long finished: the first frame waits for nothing.
                WindowIcon.Apply(icon, log);
                return window.Loop(output);
            }
            finally
            {
                if (IsWindowReady()) CloseWindow();
            }
        }
        finally
        {
            WaitQuietly(preparing);
            if (preparing.IsCompletedSuccessfully && preparing.Result is { } ready)
            {
                WaitQuietly(ready.Scene);
                WaitQuietly(ready.Font);
                WaitQuietly(ready.Trim);
                // A no-op once the font took the atlas over.
                if (ready.Font.IsCompletedSuccessfully) ready.Font.Result.Atlas?.Dispose();
                ready.Startup.Dispose();
            }
        }
    }

    /// <summary>On a worker: opens the game and starts getting the start scene, its art and the font ready.</summary>
    static Preparation? Prepare(LaunchOptions options, TextWriter error, float renderScale)
    {
        var startup = GameStartup.Open(options, error);
        if (startup is null) return null;
        var preparer = new RasterArtPreparer(startup.Library.Art, new DiskArtCache(startup.Folders.ArtCache, startup.Log), startup.Log) { Scale = renderScale };
        startup.Library.ArtPreparer = preparer;
        var trim = preparer.Trimmer.Request(renderScale);
        var font = Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The languages' own names come after the first frame (GameWindow): the first frame waits for this.
            var prepared = FontLoader.Prepare(startup.Log, startup.Strings);
            startup.Log.Info($"Glyphs for '{prepared.Strings.Language}' ready in {watch.ElapsedMilliseconds} ms");
            return prepared;
        });
        var scene = startup.Library.Has(options.Scene)
            ? Task.Run(() => startup.Library.PrepareAsync(options.Scene, NoProgress.Instance, CancellationToken.None))
            : Task.CompletedTask;
        return new Preparation(startup, preparer, font, scene, trim);
    }

    static void WaitQuietly(Task task)
    {
        try { task.Wait(); }
        catch (AggregateException) { }
    }

    sealed class NoProgress : IProgress<float>
    {
        public static readonly NoProgress Instance = new();
        public void Report(float value) { }
    }
}

/// <summary>Milliseconds since this process started, for the start-up timings in the log.</summary>
public static class ProcessClock
{
    public static long Milliseconds()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>The most memory the process has held so far (peak resident set), in MiB.</summary>
    public static long PeakMiB()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024 * 1024);
    }
}
