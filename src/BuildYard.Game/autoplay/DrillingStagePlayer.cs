using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Autoplay;

/// <summary>
/// Watches a drilling job (<see cref="drillingStone"/>) through to its hand-over: the rig drills by itself,
/// so the player keeps its finger off and waits, counting the stones as they burst.
/// </summary>
public sealed class DrillingStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<drillingStone>() is { IsActiveAndEnabled: true } job && !DrillingRun.IsHandedOver(job))
                return new DrillingRun(job);
        return null;
    }
}

sealed class DrillingRun(drillingStone job) : IStageRun
{
    int brokenBefore = -1;

    public string Name { get; } = job.SceneObject.Root.Name + " drilling";
    public string Waiting
    {
        get
        {
            var broken = Broken();
            return broken < job.stones.Count
                ? $"stone {broken} ('{job.stones[broken].Path}') has not broken ({job.num} strokes so far)"
                : $"all stones are broken but fin has not started '{job.container.Path}' ({job.num} strokes)";
        }
    }

    /// <summary>Every stone is broken and fin has started the rig's container off (or the ending has removed it).</summary>
    public static bool IsHandedOver(drillingStone job) =>
        job.IsDestroyed || job.container.IsDestroyed ||
        job.num >= 5 && job.container.GetComponent<StateMachine>() is { State: 1 };

    public StageProgress Drive(Finger finger)
    {
        finger.Lift();
        if (IsHandedOver(job)) return StageProgress.Completed;
        var broken = Broken();
        var progressed = brokenBefore >= 0 && broken > brokenBefore;
        brokenBefore = broken;
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    int Broken()
    {
        var broken = 0;
        foreach (var stone in job.stones)
            if (!stone.ActiveSelf) broken++;
        return broken;
    }
}
