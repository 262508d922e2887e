using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Game.Autoplay;

/// <summary>
/// Watches a tree-loading job (<see cref="treesOnOff"/>) through to its hand-over: the loader makes its trips
/// by itself, so the player keeps its finger off and waits, counting trees taken and trees laid on the truck.
/// </summary>
public sealed class TreeLoadingStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<treesOnOff>() is { IsActiveAndEnabled: true } job && !TreeLoadingRun.IsHandedOver(job))
                return new TreeLoadingRun(job);
        return null;
    }
}

sealed class TreeLoadingRun(treesOnOff job) : IStageRun
{
    const int Finished = 4;
    int stepsBefore = -1;

    public string Name { get; } = job.SceneObject.Root.Name + " loading trees";
    public string Waiting
    {
        get
        {
            var onTruck = OnTruck();
            if (onTruck < job.num) return $"tree {job.num - 1} was taken but is not on the truck yet";
            return job.num < job.treesOnLand.Count
                ? $"tree {job.num} ('{job.treesOnLand[job.num].Path}') has not been taken"
                : "every tree is on the truck but end has not sent the truck off";
        }
    }

    /// <summary>end has run (num 4): the truck and the loader are on their way.</summary>
    public static bool IsHandedOver(treesOnOff job) => job.IsDestroyed || job.num >= Finished;

    public StageProgress Drive(Finger finger)
    {
        finger.Lift();
        if (IsHandedOver(job)) return StageProgress.Completed;
        var steps = job.num + OnTruck();
        var progressed = stepsBefore >= 0 && steps > stepsBefore;
        stepsBefore = steps;
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    int OnTruck()
    {
        var onTruck = 0;
        foreach (var tree in job.treesOnTruck)
            if (tree.ActiveSelf) onTruck++;
        return onTruck;
    }
}
