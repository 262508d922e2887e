using BuildYard.Autoplay;
using BuildYard.Runtime;

namespace BuildYard.Desktop.Hosting;

/// <summary>--headless: the frame loop without a window, on a fixed 1/60 s clock, as fast as it goes.</summary>
public static class HeadlessRunner
{
    public static int Run(World world, int? frameLimit, AutoplaySession? autoplay, TextWriter output, StopSignals? signals = null, LanguageFollower? language = null)
    {
        var loop = new GameLoop(world);
        for (long frame = 0; frameLimit is not { } limit || frame < limit; frame++)
        {
            if (signals?.Received is { } signal)
            {
                world.Progress.Save();
                world.Log.Info(StopSignals.LogLine(signal));
                return 0;
            }
            if (autoplay is not null && AutoplayOutcome.Check(autoplay, world, output) is { } exitCode) return exitCode;
            language?.Follow(world);
            loop.Step();
        }
        return AutoplayOutcome.FrameLimitReached(autoplay, world, output, frameLimit!.Value);
    }
}

/// <summary>How a run driven by the scripted player ends, the same with or without a window.</summary>
public static class AutoplayOutcome
{
    /// <summary>Drives one frame's input; returns an exit code when the player has finished or is stuck.</summary>
    public static int? Check(AutoplaySession autoplay, World world, TextWriter output)
    {
        switch (autoplay.Drive())
        {
            case PlayerStatus.Finished:
                output.WriteLine("Autoplay finished");
                world.Log.Info("Autoplay finished");
                return 0;
            case PlayerStatus.Stuck:
                var reason = autoplay.StuckReason ?? "no reason given";
                output.WriteLine($"Autoplay stuck: {reason}");
                world.Log.Error($"Autoplay stuck: {reason}");
                return 1;
            default:
                return null;
        }
    }

    public static int FrameLimitReached(AutoplaySession? autoplay, World world, TextWriter output, int frames)
    {
        if (autoplay is null) return 0;
        output.WriteLine($"Autoplay had not finished after {frames} frames");
        world.Log.Error($"Autoplay had not finished after {frames} frames");
        return 1;
    }
}
