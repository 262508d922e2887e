using BuildYard.Desktop.Art;
using BuildYard.Desktop.Audio;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Platform;
using BuildYard.Desktop.Text;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The game in its window, frame by frame: input, the logic steps the frame's time makes (a fixed 60 a
/// second, see <see cref="GameLoop"/>) and the drawing of the virtual screen, at the display's rate,
/// letterboxed into the window. F11 switches full screen; while the child lock is on, F11 and the window
/// manager's close (the title bar's cross, Alt+F4) open the quit dialog instead, so only a grown-up's
/// hold ends the game. SIGTERM, SIGHUP and SIGINT end it at the end of a frame, saved. A screenshot run
/// renders its frames on a fixed clock, one step each, as fast as it can, and saves the last.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const int TargetFps = 60;

    readonly LaunchOptions options;
    readonly GameStartup startup;
    readonly ScreenDrawing drawing;
    readonly IAudioPlayer audio;
    readonly World world;
    readonly X11RawButtons? rawButtons = X11RawButtons.TryOpen();
    readonly PointerInput pointer;
    readonly SavingNotice savingNotice;
    readonly Game.Platform.QuitPanel quitDialog;
    readonly Game.Platform.FamilyChoices choices;
    readonly LanguageFollower language;
    readonly SwitchTiming switches;
    readonly bool startLoaded;
    // A newly chosen language's glyphs, made on a worker while the game plays on in the old words.
    Task<PreparedFont>? preparingFont;

    /// <param name="starting">The world being made while the window opened, with its start scene (loaded or not: the loop then ends at once).</param>
    /// <param name="font">The glyphs being prepared meanwhile: the window waits for them too.</param>
    public GameWindow(LaunchOptions options, GameStartup startup, RasterArtPreparer preparer, Task<WorldStart> starting, Task font, float renderScale)
    {
        this.options = options;
        this.startup = startup;
        pointer = new PointerInput(rawButtons);
        drawing = new ScreenDrawing(preparer, null, renderScale, startup.Log, keepVirtualScreen: options.Screenshot is not null);
        // Art the preparation has ready goes up to the GPU while the rest is still being made.
        while (!starting.IsCompleted || !font.IsCompleted)
        {
            drawing.Textures.UploadPending(TimeSpan.MaxValue);
            Task.WaitAny([starting, font], 2);
        }
        // What became ready during the last wait goes up now, so the collection takes its pixels too (it
        // cannot while they wait: uploaded after it, they stayed until after the first frame, 10 MiB more).
        drawing.Textures.UploadPending(TimeSpan.MaxValue);
        // The start's garbage (the index, the parsing, the load, the glyphs, the pixels uploaded so far),
        // handed back before the first frame: otherwise it all counts towards the start's peak (15 MiB
        // more). A few milliseconds, which the first frame waits for.
        MemoryTrim.ManagedHeap();
        var start = starting.GetAwaiter().GetResult();
        start.TakenOver = true;
        (audio, quitDialog, world, startLoaded) = (start.Audio, start.QuitDialog, start.World, start.SceneLoaded);
        choices = startup.Choices;
        language = new LanguageFollower(startup);
        world.SceneLoaded += _ => drawing.Textures.NoteSceneSwitch();
        // The start scene came in before the window listened: it settles as a switched-to one does (what
        // was prepared ahead meanwhile, uploaded by then, leaves its pixels to that trim).
        drawing.Textures.NoteSceneSwitch();
        switches = new SwitchTiming(startup.Log, drawing.Textures, preparer);
        world.Scenes.LoadStarted += op => switches.LoadStarted(op, world.Scenes.ActiveSceneName);
        world.SceneLoaded += switches.SceneSwitched;
        savingNotice = new SavingNotice(startup.NotSavingReason, startup.Strings.Get(Game.TextKeys.SavingOff), drawing.Text);
        // Over the game, in the window's corner: the saving note.
        drawing.WindowOverlay = savingNotice.Draw;
    }

    /// <summary>Run once the first frame is on screen (what may come a little later, like the window's icon).</summary>
    public Action? AfterFirstFrame { get; set; }

    public int Loop(TextWriter output)
    {
        if (!startLoaded) return 1;
        var screenshot = options.Screenshot is not null;
        // Drawing follows the display, paced by the game itself (raylib's own cap spins through the end of
        // each wait); the logic keeps its own 60 steps a second (GameLoop).
        SetTargetFPS(0);
        if (!screenshot) (drawing.Pacer, drawing.Stats) = (new FramePacer(DisplayRate()), new FrameStats(startup.Log, drawing.Textures));
        var autoplay = options.Autoplay ? new AutoplaySession(world, output, options.Replay) : null;
        var limit = options.FrameLimit;
        int? autoplayExit = null;
        // A screenshot run steps once per frame, so its frames are the headless run's.
        var steps = new GameLoop(world, screenshot ? null : new RaylibFrameClock());
        steps.BeforeStep = () =>
        {
            if (autoplay is not null && autoplayExit is null) autoplayExit = AutoplayOutcome.Check(autoplay, world, output);
        };
        using var signals = new StopSignals();
        if (!screenshot) drawing.Rescale(RenderScale.For(CurrentLetterbox()));

        for (long frame = 1; ; frame++)
        {
            // The window went away under the game: the guard has logged it and saved the progress.
            if (DisplayLossGuard.Lost) return 0;
            if (signals.Received is { } signal)
            {
                Remember();
                world.Progress.Save();
                startup.Log.Info(StopSignals.LogLine(signal));
                return 0;
            }
            if (WindowShouldClose())
            {
                if (!choices.Current.ChildLock)
                {
                    startup.Log.Info("Window closed");
                    return autoplayExit ?? 0;
                }
                startup.Log.Info("Close request: the child lock asks for the grown-up's hold");
                quitDialog.Open();
            }
            if (IsKeyPressed(KeyboardKey.F11))
            {
                if (choices.Current.ChildLock) quitDialog.Open();
                else choices.Change(world, s => s with { FullScreen = !s.FullScreen });
            }
            ApplyChoices();
            FollowLanguage();
            var letterbox = CurrentLetterbox();
            if (!screenshot) drawing.FollowScale(RenderScale.For(letterbox));

            // In the window the game goes on once the player is done, so the finish can be watched (and
            // screenshot); the mouse takes over from there.
            var scripted = autoplay is not null && autoplayExit is null;
            var edges = world.Input.QueuedEdges;
            if (!scripted) pointer.Read(world.Input, letterbox);
            PointerInput.ReadKeys(world.Input);
            ApplyScriptedInput(frame);
            if (world.Input.QueuedEdges != edges) switches.PointerEdge();
            // Steps stop at a confirmed quit: nothing more of the game runs.
            switches.BeforeSteps();
            var count = steps.StepsFor(steps.NextFrame());
            for (var i = 0; i < count && !quitDialog.QuitConfirmed; i++) steps.Step();
            switches.AfterSteps();
            // Confirmed: nothing more of the game runs or is drawn (the progress is saved on the way out).
            if (quitDialog.QuitConfirmed)
            {
                startup.Log.Info("Quit confirmed");
                return 0;
            }
            drawing.Present(world, letterbox);
            // Presenting polled the window's events too.
            switches.Polled();
            switches.FramePresented(world);
            if (frame == 1)
            {
                startup.Log.Info($"First frame drawn {ProcessClock.Milliseconds()} ms after process start, peak memory {ProcessClock.PeakMiB()} MiB");
                // Now that the game is on screen: glyphs for every language's own name too, for the corner.
                if (preparingFont is null) PrepareFont(startup.Strings);
                AfterFirstFrame?.Invoke();
            }

            if (frame == limit)
            {
                if (screenshot) return SaveScreenshot(options.Screenshot!);
                return autoplayExit ?? AutoplayOutcome.FrameLimitReached(autoplay, world, output, limit.Value);
            }
        }
    }

    bool FullScreenNow => IsWindowState(ConfigFlags.BorderlessWindowMode);
    // What the window was last switched to: a platform that cannot switch is not asked again every frame.
    bool? fullScreenApplied;

    /// <summary>The grown-up's choices, as they stand this frame: full screen and the two sound levels.</summary>
    void ApplyChoices()
    {
        var now = choices.Current;
        // Borderless full screen keeps the desktop's video mode; the exclusive switch would change the monitor's.
        if (now.FullScreen != fullScreenApplied)
        {
            if (now.FullScreen != FullScreenNow) ToggleBorderlessWindowed();
            fullScreenApplied = now.FullScreen;
        }
        WorldStart.ApplyLevels(audio, now);
    }

    /// <summary>
    /// A language chosen in the corner: its table and glyphs are prepared on a worker; once ready, between
    /// two frames, the atlas, the world's table and the window's own lines switch together. Steady frames
    /// compare the setting only.
    /// </summary>
    void FollowLanguage()
    {
        if (preparingFont is { IsCompleted: true } done)
        {
            preparingFont = null;
            if (done.IsCompletedSuccessfully) SpeakNow(done.Result);
            else startup.Log.Error($"The chosen language's glyphs could not be made ({done.Exception?.GetBaseException().Message}); the game keeps its words");
        }
        if (preparingFont is not null || language.Changed() is not { } setting) return;
        PrepareFont(startup.StringsFor(setting));
    }

    /// <summary>On a worker: the atlas for these words and for every language's own name.</summary>
    void PrepareFont(Runtime.Text.StringTable strings)
    {
        var log = startup.Log;
        preparingFont = Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var prepared = FontLoader.Prepare(log, strings, startup.LanguageNames, new GlyphCache(startup.Folders.GlyphCache, log));
            log.Info($"Glyphs for '{prepared.Strings.Language}' and every language's own name ready in {watch.ElapsedMilliseconds} ms");
            return prepared;
        });
    }

    /// <summary>Before the loop: the font prepared while the window opened, and the words it can show.</summary>
    public void UseFirstFont(PreparedFont font) => SpeakNow(font);

    void SpeakNow(PreparedFont font)
    {
        drawing.UseFont(font.Atlas);
        choices.LanguageNames = font.Names;
        // The same words with more glyphs (the names after the first frame) need no new table.
        if (ReferenceEquals(font.Strings, startup.Strings)) return;
        startup.Speak(world, font.Strings);
        quitDialog.HoldHint = font.Strings.Get(Game.TextKeys.QuitHold);
        savingNotice.Say(font.Strings.Get(Game.TextKeys.SavingOff));
    }

    /// <summary>Keeps the choices and where the window is, for the next start (screenshot runs leave the window's place alone).</summary>
    void Remember()
    {
        if (options.Screenshot is null && !DisplayLossGuard.Lost && IsWindowReady() && !FullScreenNow && !IsWindowMinimized())
        {
            var at = GetWindowPosition();
            int x = (int)at.X, y = (int)at.Y, width = GetScreenWidth(), height = GetScreenHeight();
            var s = choices.Current;
            if ((s.WindowX, s.WindowY, s.WindowWidth, s.WindowHeight) != (x, y, width, height))
                choices.Change(world, c => c with { WindowX = x, WindowY = y, WindowWidth = width, WindowHeight = height }, keep: false);
        }
        choices.Keep();
    }

    // Command-line presses: down on their frame, up on the next, through the same queue as the mouse.
    void ApplyScriptedInput(long frame)
    {
        foreach (var input in options.Input)
        {
            if (input.Back && input.Frame == frame) world.Input.BackKeyDown = true;
            else if (!input.Back && input.Frame == frame) world.Input.QueuePress(input.Position);
            else if (!input.Back && input.Frame + 1 == frame) world.Input.QueueRelease(input.Position);
        }
    }

    /// <summary>The monitor's refresh rate, or 60 where it cannot tell (virtual displays).</summary>
    static int DisplayRate()
    {
        var rate = GetMonitorRefreshRate(GetCurrentMonitor());
        return rate is >= 30 and <= 500 ? rate : TargetFps;
    }

    int SaveScreenshot(string path)
    {
        if (drawing.SaveScreenshot(path, out var problem))
        {
            startup.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            return 0;
        }
        startup.Log.Error($"Screenshot not saved: {problem}");
        return 1;
    }

    static Letterbox CurrentLetterbox() => Letterbox.Fit(GetScreenWidth(), GetScreenHeight());

    public void Dispose()
    {
        startup.Log.Info($"Peak memory {ProcessClock.PeakMiB()} MiB");
        // However the window ends (closed, quit confirmed, frame limit, a signal), progress and choices are kept.
        Remember();
        world.Progress.Save();
        world.Dispose();
        // Glyphs still being made for a language chosen at the very end are not needed any more.
        if (preparingFont is { } pending)
        {
            try { pending.Wait(); pending.Result.Atlas?.Dispose(); }
            catch (AggregateException) { }
        }
        (audio as IDisposable)?.Dispose();
        rawButtons?.Dispose();
        drawing.Dispose();
    }
}
