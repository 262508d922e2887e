using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>
/// The ploughing job (level 0): wait for the tractor to stop at the field, tap it once, and watch it
/// plough until its departure begins (its container in state 1, or gone).
/// </summary>
public sealed class PloughStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var job = JobSearch.FindActive<building>(world, b => !b.chk && JobSearch.IsPlainTapJob(b));
        if (job?.tractor?.GetComponent<tractorAnimations>() is not { } departure) return null;
        var progress = new Ploughing(job, departure);
        return progress.IsDone ? null : new TapJobRun(TapJobRun.NameFor(job, "ploughing"), progress);
    }

    sealed class Ploughing(building job, tractorAnimations departure) : ITapJob
    {
        public SceneObject Target => job.SceneObject;
        // The tap sets the job's own state 2 (the ploughing run), and nothing sets it back.
        bool Tapped => JobSearch.StateOf(job.SceneObject) == 2;

        public bool IsDone => departure.tractorContainer is not { IsDestroyed: false } container || JobSearch.StateOf(container) == 1;
        public bool WantsTap => !Tapped;
        public int Steps => (Tapped ? 1 : 0) + JobSearch.StateOf(job.tractor);
        public string Waiting => Tapped ? "the tractor ploughs but does not set off" : "the tractor has not reached the field";
    }
}
