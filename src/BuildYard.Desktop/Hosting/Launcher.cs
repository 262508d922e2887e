/*
 * Turns the launch options into one run and returns its exit code. When several modes are set, the
 * content check wins over art preparation, and that over headless; the window is what remains, and
 * only its path opens a display. A headless run needs its steps in order: startup, world, scene,
 * then the frame loop.
 */
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Window;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Hosting;

/// <summary>Chooses the run: content check, headless frame loop, or the window.</summary>
public static class Launcher
{
    public const int DisplayMissingExitCode = 2;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.Check) return ContentCheck.Run(options.ContentDir, options.SettingOverrides, output, error);
        if (options.PrepareArt is { } folder) return Art.ShippedArt.Prepare(options, folder, output, error);
        if (options.Headless) return RunHeadless(options, output, error);

        // Opening a window without a reachable display would crash inside the native library.
        using var display = DisplayCheck.Open(out var why);
        if (display is null)
        {
            error.WriteLine($"BuildYard needs a display to open its window: {why}. Use --headless or --check to run without one.");
            return DisplayMissingExitCode;
        }
        return WindowLauncher.Run(options, output, error, display);
    }

    static int RunHeadless(LaunchOptions options, TextWriter output, TextWriter error)
    {
        using var startup = GameStartup.Open(options, error);
        if (startup is null) return 1;
        startup.Choices.LanguageNames = startup.LanguageNames;
        using var world = startup.CreateWorld(new SilentAudioPlayer());
        if (!startup.LoadScene(world, options.Scene)) return 1;
        var autoplay = options.Autoplay ? new AutoplaySession(world, output, options.Replay) : null;
        // Registered only after the scene has loaded, so Ctrl+C during loading still ends the
        // process; from here a signal only sets a value the loop reads before each frame.
        using var signals = new StopSignals();
        var exitCode = HeadlessRunner.Run(world, options.FrameLimit, autoplay, output, signals, new LanguageFollower(startup));
        // The loop saves only when a signal stops it; this covers the autoplay and frame-limit
        // endings.
        world.Progress.Save();
        return exitCode;
    }
}
