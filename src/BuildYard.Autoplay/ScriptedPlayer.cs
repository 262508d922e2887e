using BuildYard.Runtime;

namespace BuildYard.Autoplay;

public enum PlayerStatus { Playing, Finished, Stuck }

/// <summary>
/// A player of stages that come up over whatever is being played (a full-screen advert): asked every
/// frame; its run is played at once, and the run beneath goes on where it was once it is over.
/// </summary>
public interface IInterruptingStagePlayer : IStagePlayer;

/// <summary>
/// Plays the game as a child would, through pointer input only. Call <see cref="Drive"/> once per frame
/// before the world steps. It asks its stage players in turn for a stage to play, plays it to the end,
/// reports it, and moves on; it is finished when no player sees anything left to play or a final stage
/// is done (the last level's ending), and stuck when a stage makes no progress for
/// <see cref="StallFrames"/> frames. Players of waiting stages (<see cref="IFallbackStagePlayer"/>)
/// come last, and their runs give way to any stage that turns up. Playing round after round (a long
/// play), no stage ends the play: the finale's way to the level select leads into the next round, which
/// starts again from the first level.
/// </summary>
public sealed class ScriptedPlayer
{
    readonly World world;
    readonly Finger finger;
    IStageRun? run;
    IStageRun? interruption;
    int framesWithoutProgress;
    int framesIdle;
    PlayerStatus status = PlayerStatus.Playing;

    readonly bool roundAfterRound;

    public ScriptedPlayer(World world, bool roundAfterRound = false)
    {
        this.world = world;
        this.roundAfterRound = roundAfterRound;
        finger = new Finger(world);
        Players =
        [
            new AssemblyStagePlayer(),
            new PloughStagePlayer(), new DiggingStagePlayer(), new PushingStagePlayer(),
            new DrillingStagePlayer(), new TreeLoadingStagePlayer(),
            new HouseStagePlayer(), new CraneStagePlayer(), new CementStagePlayer(),
            new WashStagePlayer(), new FuelStagePlayer(),
            new LevelPickStagePlayer { FirstLevel = roundAfterRound }, new HomePlayStagePlayer(), new LevelEndingStagePlayer(),
            new FinaleStagePlayer { LeadsOn = roundAfterRound },
            new AdvertStagePlayer(),
        ];
    }

    /// <summary>Frames the finger waits before a job's tap once the job can take one (a child's pause).</summary>
    public int TapPauseFrames
    {
        get => finger.TapPauseFrames;
        init => finger.TapPauseFrames = value;
    }

    /// <summary>Asked in order for the next stage; later kinds of stage add their players here.</summary>
    public List<IStagePlayer> Players { get; }

    /// <summary>Frames a stage may go without progress before the player gives up (20 s at 60 frames a second).</summary>
    public int StallFrames { get; init; } = 20 * 60;

    /// <summary>Frames with nothing to play before the player counts as finished.</summary>
    public int IdleFrames { get; init; } = 30;

    public string? StuckReason { get; private set; }

    /// <summary>Raised with the stage's name when a stage is completed.</summary>
    public event Action<string>? StageCompleted;

    public PlayerStatus Drive()
    {
        if (status != PlayerStatus.Playing)
        {
            finger.Lift();
            return status;
        }
        if ((interruption ??= FindInterruption()) is not null)
        {
            framesIdle = 0;
            return Play(ref interruption);
        }
        if (run is IStandbyRun { StandingBy: true } && FindStage(fallbacks: false) is { } playable) run = playable;
        if (run is null && (run = FindStage(fallbacks: false) ?? FindStage(fallbacks: true)) is null)
        {
            // A scene shows its stage only once its objects have taken their start steps (the level
            // shown by levelsData), so nothing to play counts only after a short look.
            finger.Lift();
            return ++framesIdle > IdleFrames ? status = PlayerStatus.Finished : status;
        }
        framesIdle = 0;
        return Play(ref run);
    }

    /// <summary>Drives one frame of a run; a completed run is reported and cleared.</summary>
    PlayerStatus Play(ref IStageRun? current)
    {
        switch (current!.Drive(finger))
        {
            case StageProgress.Completed:
                var completed = current;
                var name = current.Name;
                current = null;
                framesWithoutProgress = 0;
                finger.Lift();
                StageCompleted?.Invoke(name);
                if (completed is IFinalStage { EndsThePlay: true } && !roundAfterRound) status = PlayerStatus.Finished;
                break;
            case StageProgress.Progressed:
                framesWithoutProgress = 0;
                break;
            default:
                if (++framesWithoutProgress >= StallFrames) GiveUp(current);
                break;
        }
        return status;
    }

    IStageRun? FindStage(bool fallbacks)
    {
        foreach (var player in Players)
            if (player is IFallbackStagePlayer == fallbacks && player is not IInterruptingStagePlayer && player.FindStage(world) is { } found) return found;
        return null;
    }

    IStageRun? FindInterruption()
    {
        foreach (var player in Players)
            if (player is IInterruptingStagePlayer && player.FindStage(world) is { } found)
            {
                finger.Lift();
                return found;
            }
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
