/*
 * Pairs an enabled tap control with the cement filling on its target and hands both to TapJobRun
 * as a CementRun, which is done once the filling's truck leaves state 0.
 */
using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>Pours the foundation: taps the mixer for each portion once the pour before has run out.</summary>
public sealed class CementStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        // Requiring state 0 mirrors CementRun.IsDone, so a finished pour is not found again.
        foreach (var o in world.Objects)
            if (o.GetComponent<stepOnTap>() is { IsActiveAndEnabled: true } tap && tap.target.GetComponent<cementFilling>() is { } filling
                && JobSearch.StateOf(filling.truck) == 0)
                return new TapJobRun(TapJobRun.NameFor(tap, "cement"), new CementRun(tap, filling));
        return null;
    }
}

sealed class CementRun(stepOnTap tap, cementFilling filling) : ITapJob
{
    public SceneObject Target => tap.SceneObject;
    /// <summary>
    /// Progress comes from the filling's count, whereas Waiting reports the tap's.
    /// </summary>
    public int Steps => filling.Fills;
    public bool WantsTap => tap.Ready;
    public bool IsDone => JobSearch.StateOf(filling.truck) != 0;
    public string Waiting => $"pour {tap.Started} has not ended, or fin has not sent the mixer off";
}
