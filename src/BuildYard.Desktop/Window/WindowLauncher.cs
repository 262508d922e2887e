using BuildYard.Desktop.Art;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Opens the window and hands it to the frame loop. The slow parts of starting (glyphs, the start
/// scene's files and art) run on workers while the window opens, so the first frame comes sooner.
/// </summary>
public static class WindowLauncher
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        using var startup = GameStartup.Open(options, error);
        if (startup is null) return 1;

        // The window starts smaller than the virtual screen, so the first scale is known before it opens.
        var renderScale = options.Screenshot is null ? RenderScale.For(Letterbox.Fit(GameWindow.StartWidth, GameWindow.StartHeight)) : 1f;
        var preparer = new RasterArtPreparer(startup.Library.Art, new DiskArtCache(startup.Folders.ArtCache), startup.Log) { Scale = renderScale };
        startup.Library.ArtPreparer = preparer;

        var fontTask = Task.Run(() => FontLoader.Prepare(startup.Log));
        var sceneTask = startup.Library.Has(options.Scene)
            ? Task.Run(() => startup.Library.PrepareAsync(options.Scene, NoProgress.Instance, CancellationToken.None))
            : Task.CompletedTask;
        try
        {
            SetTraceLogLevel(TraceLogLevel.Error);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            InitWindow(GameWindow.StartWidth, GameWindow.StartHeight, "BuildYard");
            if (!IsWindowReady())
            {
                startup.Log.Error("The window could not be opened");
                return Launcher.DisplayMissingExitCode;
            }
            startup.Log.Info($"Window open {ProcessClock.Milliseconds()} ms after process start");
            DisplayLossGuard.Install(startup.OnDisplayLost);
            try
            {
                // Escape is the game's back key, not a way out.
                SetExitKey(KeyboardKey.Null);
                SetWindowMinSize(GameWindow.StartWidth / 4, GameWindow.StartHeight / 4);
                using var window = new GameWindow(options, startup, preparer, fontTask.Result, renderScale);
                // Problems of the early preparation are reported by the real load in the loop.
                WaitQuietly(sceneTask);
                return window.Loop(output);
            }
            finally
            {
                CloseWindow();
            }
        }
        finally
        {
            WaitQuietly(sceneTask);
            WaitQuietly(fontTask);
            // A no-op once the font took the atlas over.
            if (fontTask.IsCompletedSuccessfully) fontTask.Result?.Dispose();
        }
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
}
