using BuildYard.Runtime;

namespace BuildYard.Game.Autoplay;

public enum PlayerStatus { Playing, Finished, Stuck }

/// <summary>
/// Plays the game as a child would, through pointer input only. Call <see cref="Drive"/> once per frame
/// before the world steps. It asks its stage players in turn for a stage to play, plays it to the end,
/// reports it, and moves on; it is finished when no player sees anything left to play or a final stage
/// is done (the last level's ending), and stuck when a stage makes no progress for
/// <see cref="StallFrames"/> frames. Players of waiting stages (<see cref="IFallbackStagePlayer"/>)
/// come last, and their runs give way to any stage that turns up.
/// </summary>
public sealed class ScriptedPlayer
{
    readonly World world;
    readonly Finger finger;
    IStageRun? run;
    int framesWithoutProgress;
    int framesIdle;
    PlayerStatus status = PlayerStatus.Playing;

    public ScriptedPlayer(World world)
    {
        this.world = world;
        finger = new Finger(world);
        Players =
        [
            new AssemblyStagePlayer(),
            new PloughStagePlayer(), new DiggingStagePlayer(), new PushingStagePlayer(),
            new DrillingStagePlayer(), new TreeLoadingStagePlayer(),
            new HouseStagePlayer(), new CraneStagePlayer(), new CementStagePlayer(),
            new WashStagePlayer(), new FuelStagePlayer(),
            new LevelPickStagePlayer(), new HomePlayStagePlayer(), new LevelEndingStagePlayer(), new FinaleStagePlayer(),
        ];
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
        // Stage players reach scene singletons through static look-ups: resolve them in this player's world.
        world.MakeCurrent();
        if (status != PlayerStatus.Playing)
        {
            finger.Lift();
            return status;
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

        switch (run.Drive(finger))
        {
            case StageProgress.Completed:
                var completed = run;
                var name = run.Name;
                run = null;
                framesWithoutProgress = 0;
                finger.Lift();
                StageCompleted?.Invoke(name);
                if (completed is IFinalStage { EndsThePlay: true }) status = PlayerStatus.Finished;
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

    IStageRun? FindStage(bool fallbacks)
    {
        foreach (var player in Players)
            if (player is IFallbackStagePlayer == fallbacks && player.FindStage(world) is { } found) return found;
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
