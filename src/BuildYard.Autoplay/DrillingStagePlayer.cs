using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Autoplay;

/// <summary>
/// The drilling job (level 2, <see cref="drillingStone"/>): whenever the rig stands still with the hand showing,
/// tap where the hand points, one stroke per tap, until all five stones are broken and fin has sent the rig off.
/// </summary>
public sealed class DrillingStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var drill = JobSearch.FindActive<drillingStone>(world, d => !Drilling.IsHandedOver(d));
        if (drill is null) return null;
        var tap = JobSearch.FindActive<stepOnTap>(world, t => t.target == drill.SceneObject);
        return tap is null ? null : new TapJobRun(TapJobRun.NameFor(drill, "drilling"), new Drilling(drill, new HandTap(tap)));
    }
}

sealed class Drilling(drillingStone job, HandTap tap) : ITapJob
{
    /// <summary>Every stone is broken and fin has started the rig's container off (or the ending has removed it).</summary>
    public static bool IsHandedOver(drillingStone job) =>
        job.IsDestroyed || job.container.IsDestroyed ||
        job.num >= 5 && job.container.GetComponent<StateMachine>() is { State: 1 };

    public SceneObject Target => tap.Target;
    public bool IsDone => IsHandedOver(job);
    public bool WantsTap => tap.WantsTap;
    public int Steps => tap.Started + Broken();
    public Vector2 TapPoint(Finger finger) => tap.TapPoint(finger);

    public string Waiting
    {
        get
        {
            var broken = Broken();
            if (broken < tap.Started) return $"stroke {tap.Started} has not broken stone {broken} ('{job.stones[broken].Path}')";
            return broken < job.stones.Count
                ? $"the rig does not wait for a tap with the hand shown ({broken} stones broken)"
                : $"all stones are broken but fin has not started '{job.container.Path}' ({job.num} strokes)";
        }
    }

    int Broken()
    {
        var broken = 0;
        foreach (var stone in job.stones)
            if (!stone.ActiveSelf) broken++;
        return broken;
    }
}

/// <summary>
/// A tap per step (<see cref="stepOnTap"/>) on an object whose <see cref="building"/> shows the hand: a child
/// waits until the step before is over and the hand shows, then taps where it points.
/// </summary>
sealed class HandTap(stepOnTap tap)
{
    readonly building? job = tap.GetComponent<building>();

    public SceneObject Target => tap.SceneObject;
    public int Started => tap.Started;
    public bool WantsTap => tap.Ready && (job?.hand is not { } hand || hand.ActiveInHierarchy);

    public Vector2 TapPoint(Finger finger) =>
        job?.hand is { ActiveInHierarchy: true } hand ? finger.ScreenOf(hand) : finger.ScreenOf(Target);
}
