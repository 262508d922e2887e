using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Autoplay;

/// <summary>
/// A job driven by taps on a <see cref="building"/>: whenever the job wants a tap and the vehicle can
/// take one (its collider on, no lock-out running), the finger taps the middle of the collider after a
/// child's pause, and lets go on the next frame. The job tells when it is done and what counts as a step.
/// </summary>
sealed class BuildingTapRun(World world, building job, string kind, IJobProgress progress) : IStageRun
{
    const int PauseBeforeTap = 20;

    int ready;
    int lastSteps = -1;

    public string Name { get; } = LevelOf(world, job) + " " + kind;
    public string Waiting { get; private set; } = "the vehicle has not stopped for a tap yet";

    public StageProgress Drive(Finger finger)
    {
        if (progress.IsDone) return StageProgress.Completed;
        var steps = progress.Steps;
        var progressed = lastSteps >= 0 && steps > lastSteps;
        lastSteps = steps;

        if (finger.IsDown)
        {
            finger.Lift();
            ready = 0;
        }
        else if (CanTap() && progress.WantsTap)
        {
            Waiting = $"a tap on '{job.SceneObject.Path}' did not move the {kind} on";
            if (++ready >= PauseBeforeTap) finger.PressAt(finger.ScreenOf(job.SceneObject));
        }
        else
        {
            ready = 0;
            Waiting = progress.Waiting;
        }
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    bool CanTap() => !job.IsDestroyed && job.IsActiveAndEnabled && !job.wait &&
                     job.GetComponent<Collider2D>() is { IsActiveAndEnabled: true };

    static string LevelOf(World world, Component c)
    {
        var root = c.SceneObject.Root;
        return root != c.SceneObject ? root.Name : world.Scenes.ActiveSceneName;
    }
}

/// <summary>What a tap job tells its run: finished, wanting a tap, and a count that rises with each step.</summary>
interface IJobProgress
{
    bool IsDone { get; }
    bool WantsTap { get; }
    int Steps { get; }
    string Waiting { get; }
}

static class JobSearch
{
    /// <summary>The first active, enabled component of a type, in the order objects were made.</summary>
    public static T? FindActive<T>(World world, Func<T, bool>? where = null) where T : Component
    {
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c is { IsActiveAndEnabled: true } && (where is null || where(c))) return c;
        }
        return null;
    }

    /// <summary>The first component of a type under the same root object (the same level), active or not.</summary>
    public static T? InSameLevel<T>(Component near) where T : class => near.SceneObject.Root.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>
    /// True when the level of this <see cref="building"/> has no job component beyond the tap, the departure
    /// and the finish: a job played by taps alone, not one that another player knows better.
    /// </summary>
    public static bool IsPlainTapJob(building job) => !HasOtherJobPart(job.SceneObject.Root);

    static bool HasOtherJobPart(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.GetType().Namespace == typeof(building).Namespace && c is not (building or tractorAnimations or tractorContainer))
                return true;
        foreach (var child in o.Children)
            if (HasOtherJobPart(child)) return true;
        return false;
    }

    public static int StateOf(SceneObject? o) =>
        o?.GetComponent<Runtime.Animation.StateMachine>() is { } m ? m.State : 0;
}
