using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>
/// The pushing job (level 9): tap the bulldozer once it stands at the pile, and watch it push the pile flat
/// until the loading screen comes up.
/// </summary>
public sealed class PushingStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var job = JobSearch.FindActive<building>(world, b => b.chk && JobSearch.IsPlainTapJob(b));
        if (job is null) return null;
        var progress = new Pushing(job);
        return progress.IsDone ? null : new TapJobRun(TapJobRun.NameFor(job, "pushing"), progress);
    }

    sealed class Pushing(building job) : ITapJob
    {
        public SceneObject Target => job.SceneObject;
        public bool IsDone => job.loading is { ActiveSelf: true };
        public bool WantsTap => JobSearch.StateOf(job.tractor) != 2;
        public int Steps => JobSearch.StateOf(job.tractor);
        public string Waiting => JobSearch.StateOf(job.tractor) == 2 ? "the bulldozer pushes but the loading screen does not come" : "the bulldozer has not reached the pile";
    }
}
