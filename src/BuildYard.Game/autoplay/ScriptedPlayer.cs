using BuildYard.Runtime;

namespace BuildYard.Game.Autoplay;

public enum PlayerStatus { Playing, Finished, Stuck }

/// <summary>
/// Plays the game as a child would, through pointer input only. Call <see cref="Drive"/> once per frame
/// before the world steps. It asks its stage players in turn for a stage to play, plays it to the end,
/// reports it, and moves on; it is finished when no player sees anything left to play, and stuck when
/// a stage makes no progress for <see cref="StallFrames"/> frames.
/// </summary>
public sealed class ScriptedPlayer
{
    readonly World world;
    readonly Finger finger;
    IStageRun? run;
    int framesWithoutProgress;
    PlayerStatus status = PlayerStatus.Playing;

    public ScriptedPlayer(World world)
    {
        this.world = world;
        finger = new Finger(world);
        Players = [new AssemblyStagePlayer()];
    }

    /// <summary>Asked in order for the next stage; later kinds of stage add their players here.</summary>
    public List<IStagePlayer> Players { get; }

    /// <summary>Frames a stage may go without progress before the player gives up (20 s at 60 frames a second).</summary>
    public int StallFrames { get; init; } = 20 * 60;

    public string? StuckReason { get; private set; }

    /// <summary>Raised with the stage's name when a stage is completed.</summary>
    public event Action<string>? StageCompleted;

    public PlayerStatus Drive()
    {
        // Stage players reach scene singletons through static look-ups: resolve them in this player's world.
        world.MakeCurrent();
        if (status != PlayerStatus.Playing)
        {
            finger.Lift();
            return status;
        }
        if (run is null && (run = FindStage()) is null)
        {
            finger.Lift();
            return status = PlayerStatus.Finished;
        }

        switch (run.Drive(finger))
        {
            case StageProgress.Completed:
                var name = run.Name;
                run = null;
                framesWithoutProgress = 0;
                finger.Lift();
                StageCompleted?.Invoke(name);
                break;
            case StageProgress.Progressed:
                framesWithoutProgress = 0;
                break;
            default:
                if (++framesWithoutProgress >= StallFrames) GiveUp(run);
                break;
        }
        return status;
    }

    IStageRun? FindStage()
    {
        foreach (var player in Players)
            if (player.FindStage(world) is { } found) return found;
        return null;
    }

    void GiveUp(IStageRun stuck)
    {
        var seconds = StallFrames / 60f;
        StuckReason = $"{stuck.Name}: no progress for {seconds:0.#} s; {stuck.Waiting}";
        status = PlayerStatus.Stuck;
        finger.Lift();
    }
}
