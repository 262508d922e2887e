using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>
/// The tree-loading job (level 3, <see cref="treesOnOff"/>): whenever the loader stands still with the hand
/// showing, tap where the hand points, one trip per tap, until all three trees are on the truck and end has
/// sent the truck and the loader off.
/// </summary>
public sealed class TreeLoadingStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var loader = JobSearch.FindActive<treesOnOff>(world, t => !TreeLoading.IsHandedOver(t));
        if (loader is null) return null;
        var tap = JobSearch.FindActive<stepOnTap>(world, t => t.target == loader.SceneObject);
        return tap is null ? null : new TapJobRun(TapJobRun.NameFor(loader, "loading trees"), new TreeLoading(loader, new HandTap(tap)));
    }
}

sealed class TreeLoading(treesOnOff job, HandTap tap) : ITapJob
{
    const int Finished = 4;

    /// <summary>end has run (num 4): the truck and the loader are on their way.</summary>
    public static bool IsHandedOver(treesOnOff job) => job.IsDestroyed || job.num >= Finished;

    public SceneObject Target => tap.Target;
    public bool IsDone => IsHandedOver(job);
    public bool WantsTap => tap.WantsTap;
    public int Steps => tap.Started + job.num + OnTruck();
    public Vector2 TapPoint(Finger finger) => tap.TapPoint(finger);

    public string Waiting
    {
        get
        {
            var onTruck = OnTruck();
            if (onTruck < job.num) return $"tree {job.num - 1} was taken but is not on the truck yet";
            if (job.num < tap.Started) return $"trip {tap.Started} has not taken tree {job.num} ('{job.treesOnLand[job.num].Path}')";
            return job.num < job.treesOnLand.Count
                ? $"the loader does not wait for a tap with the hand shown ({job.num} trees taken)"
                : "every tree is on the truck but end has not sent the truck off";
        }
    }

    int OnTruck()
    {
        var onTruck = 0;
        foreach (var tree in job.treesOnTruck)
            if (tree.ActiveSelf) onTruck++;
        return onTruck;
    }
}
