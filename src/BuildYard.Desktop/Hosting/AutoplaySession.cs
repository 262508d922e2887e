using BuildYard.Autoplay;
using BuildYard.Runtime;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// The scripted player at the controls: before each frame it writes the pointer itself; completed
/// stages are reported on the console and in the log. Round after round, it plays on until stopped.
/// </summary>
public sealed class AutoplaySession
{
    readonly ScriptedPlayer player;

    public AutoplaySession(World world, TextWriter output, bool roundAfterRound = false)
    {
        player = new ScriptedPlayer(world, roundAfterRound);
        player.StageCompleted += stage =>
        {
            output.WriteLine($"Completed stage: {stage}");
            world.Log.Info($"Autoplay completed stage: {stage} (frame {world.Clock.FrameCount})");
        };
    }

    public string? StuckReason => player.StuckReason;

    /// <summary>Called once per frame, before the world steps.</summary>
    public PlayerStatus Drive() => player.Drive();
}
