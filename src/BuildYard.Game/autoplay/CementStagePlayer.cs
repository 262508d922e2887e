/*
 * Finds an enabled tap component whose target carries a cementFilling with its truck still in
 * state 0, and lets TapJobRun's Drive tap it until that state changes.
 */
using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Game.Autoplay;

/// <summary>Pours the foundation: taps the mixer for each portion once the pour before has run out.</summary>
public sealed class CementStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        foreach (var o in world.Objects)
            if (o.GetComponent<stepOnTap>() is { IsActiveAndEnabled: true } tap && tap.target.GetComponent<cementFilling>() is { } filling
                && StateOfTruck(filling) == 0)
                return new CementRun(tap, filling);
        return null;
    }

    /// <summary>
    /// A truck without a state machine counts as state 0, not yet sent off.
    /// </summary>
    static int StateOfTruck(cementFilling f) => f.truck.GetComponent<BuildYard.Runtime.Animation.StateMachine>()?.State ?? 0;
}

sealed class CementRun(stepOnTap tap, cementFilling filling) : TapJobRun(tap.SceneObject.Root.Name + " cement")
{
    protected override SceneObject Target => tap.SceneObject;
    protected override int Steps => filling.Fills;

    /// <summary>
    /// Drive reads this only once its pause between taps has run out, so Waiting keeps its older
    /// text until then.
    /// </summary>
    protected override bool ReadyForTap
    {
        get
        {
            Waiting = tap.Ready ? $"tapping '{Target.Path}'" : $"pour {tap.Started} has not ended, or fin has not sent the mixer off";
            return tap.Ready;
        }
    }

    /// <summary>
    /// Mirrors the state 0 test in FindStage, so a completed pour is not picked up again.
    /// </summary>
    protected override bool HandedOver => StateOf(filling.truck) != 0;
}
