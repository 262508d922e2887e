using System.Globalization;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Opens the window and hands it to the frame loop. Everything slow about starting (the settings and
/// the content index, the glyphs, the start scene's files and art, the world with the start scene in it)
/// runs on workers while the main thread opens the window, so the first frame comes sooner.
/// </summary>
public static class WindowLauncher
{
    /// <summary>What the workers got ready: the opened game and the art preparation under way.</summary>
    sealed record Preparation(GameStartup Startup, RasterArtPreparer Preparer, float RenderScale, Task<PreparedFont> Font, Task Scene, Task<WorldStart> World, Task Trim, Task<ArtBitmap> Icon);

    /// <param name="display">The checked display's connection, closed once the window has opened.</param>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, DisplayProbe? display = null) =>
        Run(Task.FromResult(new CommandLine.Reading(options, 0)), options.Screenshot is not null, output, error, display, out _);

    /// <summary>
    /// The usual start (<see cref="CommandLine.PlainWindowRun"/>): the window opens, hidden, while a worker
    /// reads the command line and then gets the game ready. Should the command line ask for no window after
    /// all (help, a bad option), the window closes unseen and the exit code is the command line's.
    /// </summary>
    public static int RunWhileReading(string[] args, DisplayProbe display, TextWriter output, TextWriter error)
    {
        // As the command line's own run does, for the workers too (they take the culture along).
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        try
        {
            var reading = Task.Run(() => CommandLine.Read(args, output, error));
            var exitCode = Run(reading, screenshot: false, output, error, display, out var other);
            return other is null ? exitCode : Launcher.Run(other, output, error);
        }
        catch (Exception e)
        {
            return CommandLine.Unexpected(e, error);
        }
    }

    /// <summary>Whether the options are a run in this window (opened for a screenshot, or for play).</summary>
    static bool InThisWindow(LaunchOptions options, bool screenshot) =>
        !options.Check && !options.Headless && options.PrepareArt is null && options.Screenshot is not null == screenshot;

    /// <param name="other">Options read meanwhile that are not a run in this window: the caller runs them.</param>
    static int Run(Task<CommandLine.Reading> reading, bool screenshot, TextWriter output, TextWriter error, DisplayProbe? display, out LaunchOptions? other)
    {
        other = null;
        // The window opens at the size that fits the desktop's work area; the size it had last time (in the
        // settings the worker reads) may replace it before it is shown.
        var workArea = X11WorkArea.Read(display?.Handle ?? IntPtr.Zero);
        var first = workArea is { } area ? WindowFit.Choose(area, default) : new ScreenRect(0, 0, GameWindow.StartWidth, GameWindow.StartHeight);
        var preparing = Task.Run(() => reading.Result.Options is { } options && InThisWindow(options, screenshot) ? Prepare(options, error, workArea ?? first) : null);
        try
        {
            SetTraceLogLevel(TraceLogLevel.Error);
            // In play, frames wait for the display; a screenshot run renders as fast as it can.
            // Hidden until it has its place: the saved one, or the largest 16:9 size that fits the monitor.
            SetConfigFlags(ConfigFlags.HiddenWindow | (screenshot ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint));
            var opening = System.Diagnostics.Stopwatch.GetTimestamp();
            InitWindow(first.Width, first.Height, "BuildYard");
            // The window has its own connection now.
            display?.Dispose();
            try
            {
                // A start that fails (content, settings, log) has said why; the window closes again, as it
                // does, unseen, when the command line asked for something else.
                if (preparing.Result is not { } ready)
                {
                    var read = reading.Result;
                    if (read.Options is not { } asked) return read.ExitCode;
                    if (!InThisWindow(asked, screenshot)) other = asked;
                    return 1;
                }
                var options = reading.Result.Options!;
                var log = ready.Startup.Log;
                if (!IsWindowReady())
                {
                    log.Error("The window could not be opened");
                    return Launcher.DisplayMissingExitCode;
                }
                var open = ProcessClock.Milliseconds();
                log.Info($"Window open {open} ms after process start (asked for at {open - (long)System.Diagnostics.Stopwatch.GetElapsedTime(opening).TotalMilliseconds} ms)");
                DisplayLossGuard.Install(ready.Startup.OnDisplayLost);
                // Escape is the game's back key, not a way out.
                SetExitKey(KeyboardKey.Null);
                SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
                var placed = WindowPlacer.Place(ready.Startup.Settings, workArea);
                log.Info($"Window {placed.Width}x{placed.Height} at {placed.X},{placed.Y}");
                ClearWindowState(ConfigFlags.HiddenWindow);
                using var window = new GameWindow(options, ready.Startup, ready.Preparer, ready.World, ready.Font, ready.RenderScale);
                // The font joins before the first frame (and the words change, should it lack their letters).
                window.UseFirstFont(ready.Font.Result);
                // After the first frame, which waits for nothing of it.
                window.AfterFirstFrame = () =>
                {
                    WindowIcon.Apply(ready.Icon, log);
                    // The start's uploads are done: the pixels they copied are free.
                    Platform.MemoryTrim.Now();
                };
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
                WaitQuietly(ready.World);
                // A world no window took over (the window did not open).
                if (ready.World.IsCompletedSuccessfully && !ready.World.Result.TakenOver) ready.World.Result.Dispose();
                WaitQuietly(ready.Font);
                WaitQuietly(ready.Trim);
                WaitQuietly(ready.Icon);
                // A no-op once the font took the atlas over.
                if (ready.Font.IsCompletedSuccessfully) ready.Font.Result.Atlas?.Dispose();
                ready.Startup.Dispose();
            }
        }
    }

    /// <summary>On a worker: opens the game and starts getting the start scene, its art and the font ready.</summary>
    static Preparation? Prepare(LaunchOptions options, TextWriter error, ScreenRect workArea)
    {
        var startup = GameStartup.Open(options, error);
        if (startup is null) return null;
        var renderScale = options.Screenshot is null ? StartScale(workArea, startup.Settings) : 1f;
        var (cache, shipped) = (new DiskArtCache(startup.Folders.ArtCache, startup.Log), ShippedArt.Open(startup.Log));
        var preparer = new RasterArtPreparer(startup.Library.Art, cache, startup.Log, shipped) { Scale = renderScale };
        startup.Library.ArtPreparer = preparer;
        var trim = preparer.Trimmer.Request(renderScale);
        var font = Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The languages' own names come after the first frame (GameWindow): the first frame waits for this.
            var prepared = FontLoader.Prepare(startup.Log, startup.Strings, cache: new GlyphCache(startup.Folders.GlyphCache, startup.Log), latinSupplement: false);
            startup.Log.Info($"Glyphs for '{prepared.Strings.Language}' ready in {watch.ElapsedMilliseconds} ms");
            return prepared;
        });
        var scene = startup.Library.Has(options.Scene)
            ? Task.Run(() => startup.Library.PrepareAsync(options.Scene, NoProgress.Instance, CancellationToken.None))
            : Task.CompletedTask;
        var world = Task.Run(() => WorldStart.Make(startup, options.Scene, scene));
        return new Preparation(startup, preparer, renderScale, font, scene, world, trim, WindowIcon.Prepare(cache, shipped));
    }

    /// <summary>
    /// The art's scale for the size the window will be shown at (the saved one when it still fits), so a
    /// warm start reads the art cached at that size rather than rasterising for the size it first opened at.
    /// </summary>
    public static float StartScale(ScreenRect workArea, Game.Platform.GameSettings settings)
    {
        var shown = WindowFit.Choose(workArea, new ScreenRect(settings.WindowX, settings.WindowY, settings.WindowWidth, settings.WindowHeight));
        return RenderScale.For(Letterbox.Fit(shown.Width, shown.Height));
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
