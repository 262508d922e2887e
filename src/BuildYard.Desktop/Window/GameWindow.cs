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
/// second, see <see cref="FixedStep"/>) and the drawing of the virtual screen, at the display's rate,
/// letterboxed into the window. F11 switches full screen. A screenshot run renders its frames on a fixed
/// clock, one step each, as fast as it can, and saves the last.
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
    readonly WindowQuitDialog quitDialog;

    public GameWindow(LaunchOptions options, GameStartup startup, RasterArtPreparer preparer, FontAtlas? fontAtlas, float renderScale)
    {
        this.options = options;
        this.startup = startup;
        pointer = new PointerInput(rawButtons);
        drawing = new ScreenDrawing(preparer, fontAtlas, renderScale, startup.Log, keepVirtualScreen: options.Screenshot is not null);
        audio = RaylibAudioPlayer.OpenOrSilent(startup.Library.Sounds, startup.Log, startup.Settings.Audio);
        quitDialog = new WindowQuitDialog(startup.Settings);
        world = startup.CreateWorld(audio, quitDialog);
        world.SceneLoaded += _ => drawing.Textures.NoteSceneSwitch();
        savingNotice = new SavingNotice(startup.NotSavingReason);
        // Over the game: the quit dialog on the virtual screen, the saving note in the window's corner.
        drawing.Overlay = projection => quitDialog.Draw(drawing.Textures, drawing.Font, projection);
        drawing.WindowOverlay = savingNotice.Draw;
    }

    public int Loop(TextWriter output)
    {
        if (!startup.LoadScene(world, options.Scene)) return 1;
        var screenshot = options.Screenshot is not null;
        // Drawing follows the display, paced by the game itself (raylib's own cap spins through the end of
        // each wait); the logic keeps its own 60 steps a second (FixedStep).
        SetTargetFPS(0);
        if (!screenshot) (drawing.Pacer, drawing.Stats) = (new FramePacer(DisplayRate()), new FrameStats(startup.Log, drawing.Textures));
        var autoplay = options.Autoplay ? new AutoplaySession(world, output) : null;
        var limit = options.FrameLimit;
        int? autoplayExit = null;
        var steps = new FixedStep();

        for (long frame = 1; !WindowShouldClose(); frame++)
        {
            var letterbox = CurrentLetterbox();
            // Borderless full screen keeps the desktop's video mode; the exclusive switch would change the monitor's.
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            if (!screenshot) drawing.FollowScale(RenderScale.For(letterbox));

            // In the window the game goes on once the player is done, so the finish can be watched (and
            // screenshot); the mouse takes over from there.
            var scripted = autoplay is not null && autoplayExit is null;
            if (!scripted) pointer.Read(world.Input, letterbox);
            PointerInput.ReadKeys(world.Input);
            ApplyScriptedInput(frame);
            // A screenshot run steps once per frame, so its frames are the headless run's; the quit
            // dialog's hold runs on the same clock as the steps.
            var frameSeconds = screenshot ? FixedStep.Delta : GetFrameTime();
            quitDialog.TakeInput(world.Input, frameSeconds);
            // Confirmed: nothing more of the game runs or is drawn (the progress is saved on the way out).
            if (quitDialog.QuitConfirmed)
            {
                startup.Log.Info("Quit confirmed");
                return 0;
            }

            var count = steps.StepsFor(frameSeconds);
            for (var i = 0; i < count; i++)
            {
                if (scripted && autoplayExit is null) autoplayExit = AutoplayOutcome.Check(autoplay!, world, output);
                world.Step(FixedStep.Delta);
            }
            drawing.Present(world, letterbox);
            if (frame == 1) startup.Log.Info($"First frame drawn {ProcessClock.Milliseconds()} ms after process start, peak memory {ProcessClock.PeakMiB()} MiB");

            if (frame == limit)
            {
                if (screenshot) return SaveScreenshot(options.Screenshot!);
                return autoplayExit ?? AutoplayOutcome.FrameLimitReached(autoplay, world, output, limit.Value);
            }
        }
        return autoplayExit ?? 0;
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

    /// <summary>Uploads the art that the loader has got ready so far.</summary>
    public void UploadReadyArt() => drawing.Textures.UploadPending(TimeSpan.MaxValue);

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
        // However the window ends (closed, quit confirmed, frame limit), the progress is kept.
        world.Progress.Save();
        world.Dispose();
        (audio as IDisposable)?.Dispose();
        rawButtons?.Dispose();
        drawing.Dispose();
    }
}
