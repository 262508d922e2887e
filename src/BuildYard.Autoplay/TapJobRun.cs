using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Autoplay;

/// <summary>What a job played by taps alone tells the run that plays it.</summary>
interface ITapJob
{
    /// <summary>The object whose collider takes the child's taps.</summary>
    SceneObject Target { get; }
    /// <summary>Finished: handed over to the departure (or whatever follows the job).</summary>
    bool IsDone { get; }
    /// <summary>Whether a tap now would move the job on.</summary>
    bool WantsTap { get; }
    /// <summary>A count that rises with each step of the job.</summary>
    int Steps { get; }
    /// <summary>What the job waits for while it wants no tap.</summary>
    string Waiting { get; }

    /// <summary>Where the finger goes down: the middle of the target's collider, unless the job knows better.</summary>
    Vector2 TapPoint(Finger finger) => finger.ScreenOf(Target);
}

/// <summary>
/// A job driven by taps: whenever the job wants a tap and its target can take one (its collider on, no
/// <see cref="building"/> lock-out running), the finger taps after a child's pause and lets go on the next
/// frame. The job tells when it is done and what counts as a step.
/// </summary>
sealed class TapJobRun(string name, ITapJob job) : IStageRun
{
    int ready;
    int lastSteps = -1;

    public string Name { get; } = name;
    public string Waiting { get; private set; } = "the job has not begun";

    public StageProgress Drive(Finger finger)
    {
        if (job.IsDone) return StageProgress.Completed;
        var steps = job.Steps;
        var progressed = lastSteps >= 0 && steps > lastSteps;
        lastSteps = steps;

        if (finger.IsDown)
        {
            finger.Lift();
            ready = 0;
        }
        else if (CanTake(job.Target) && job.WantsTap)
        {
            Waiting = $"a tap on '{job.Target.Path}' did not move '{Name}' on";
            if (++ready >= finger.TapPauseFrames) finger.PressAt(job.TapPoint(finger));
        }
        else
        {
            ready = 0;
            Waiting = job.Waiting;
        }
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    /// <summary>The run's name: the level (the root of the job's object, or the scene) and the kind of job.</summary>
    public static string NameFor(Component job, string kind)
    {
        var root = job.SceneObject.Root;
        return (root != job.SceneObject ? root.Name : job.World.Scenes.ActiveSceneName) + " " + kind;
    }

    static bool CanTake(SceneObject o) =>
        !o.IsDestroyed && o.ActiveInHierarchy &&
        o.GetComponent<Collider2D>() is not { IsActiveAndEnabled: false } &&
        o.GetComponent<building>() is not ({ wait: true } or { IsActiveAndEnabled: false });
}
