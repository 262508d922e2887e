using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Autoplay;

/// <summary>Cranes the roof: waits until the crane halts, taps it, and watches the roof go down.</summary>
public sealed class CraneStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        foreach (var o in world.Objects)
            if (o.GetComponent<crane>() is { IsActiveAndEnabled: true } c && c.truck.GetComponent<craneDrop>() is { } drop && !CraneRun.Done(c))
                return new TapJobRun(TapJobRun.NameFor(c, "crane"), new CraneRun(c, drop));
        return null;
    }
}

sealed class CraneRun(crane crane, craneDrop drop) : ITapJob
{
    readonly StateMachine? machine = crane.truck.GetComponent<StateMachine>();

    public static bool Done(crane c) => JobSearch.StateOf(c.truck) == 3;

    public SceneObject Target => crane.SceneObject;
    public int Steps => (JobSearch.StateOf(crane.truck) == 2 ? 1 : 0) + (drop.HouseTop.ActiveSelf ? 1 : 0);
    // The crane waits for a tap once stopAnim has switched its animation off.
    public bool WantsTap => machine is { Enabled: false };
    public bool IsDone => Done(crane);
    public string Waiting => JobSearch.StateOf(crane.truck) == 2
        ? "the roof has not been dropped, or the crane has not left after it"
        : "the crane has not halted (stopAnim)";
}
