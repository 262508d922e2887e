using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>
/// The digging job (level 1): tap the excavator for each scoop until the hole is dug in three stages,
/// then watch the loaded truck set off (its container in state 1, or gone).
/// </summary>
public sealed class DiggingStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var digger = JobSearch.FindActive<controlAnimation>(world);
        if (digger is null || JobSearch.InSameLevel<diggingFin>(digger) is not { } fin) return null;
        var job = JobSearch.FindActive<building>(world, b => b.SceneObject.Root == digger.SceneObject.Root);
        if (job is null) return null;
        var progress = new Digging(job, digger, fin);
        return progress.IsDone ? null : new TapJobRun(TapJobRun.NameFor(job, "digging"), progress);
    }

    sealed class Digging(building job, controlAnimation digger, diggingFin fin) : ITapJob
    {
        public SceneObject Target => job.SceneObject;
        public bool IsDone => fin.truckContainer is not { IsDestroyed: false } truck || JobSearch.StateOf(truck) == 1;
        // A new scoop only once the last one is over (the arm back at rest) and while the hole is not dug.
        public bool WantsTap => digger.num < 3 && JobSearch.StateOf(digger.SceneObject) == 0;
        public int Steps => digger.num * 2 + JobSearch.StateOf(digger.SceneObject);
        public string Waiting => digger.num < 3 ? $"the excavator has dug {digger.num} of 3 scoops" : "the hole is dug but the truck does not set off";
    }
}
