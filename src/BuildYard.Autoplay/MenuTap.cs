using System.Diagnostics;
using BuildYard.Game.Flow;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>A stage after which the scripted player stops (the last level's ending).</summary>
public interface IFinalStage
{
    bool EndsThePlay { get; }
}

/// <summary>
/// A player of stages that wait for the game rather than drive it (a vehicle driving off): asked only
/// when no other player has a stage, and its runs give way to one that turns up while they stand by.
/// </summary>
public interface IFallbackStagePlayer : IStagePlayer;

/// <summary>A run that is only watching so far, and gives way to any other stage that can be played.</summary>
public interface IStandbyRun
{
    bool StandingBy { get; }
}

/// <summary>
/// What the menu stages share: look a moment, tap a control (press, then let go over it), and wait
/// until the scene it opened has replaced the current one. A scene load runs on a worker at its own
/// pace, so while one is under way the run counts as making progress, for up to a minute of real time.
/// </summary>
abstract class MenuTapRun(World world) : IStageRun
{
    const int LookFrames = 30;
    static readonly TimeSpan LoadPatience = TimeSpan.FromMinutes(1);

    int look = LookFrames;
    bool pressed;
    SceneObject? tapped;
    Stopwatch? loadWatch;

    public abstract string Name { get; }
    public string Waiting { get; protected set; } = "the menu has not been seen yet";

    protected World World => world;

    /// <summary>The control to tap now, or null to wait (and set <see cref="Waiting"/>).</summary>
    protected abstract SceneObject? ChooseControl(Finger finger);

    /// <summary>Whether the play has moved past this stage (by default: the tapped control's scene is gone).</summary>
    protected virtual bool IsOver => tapped is { IsDestroyed: true };

    public StageProgress Drive(Finger finger)
    {
        if (IsOver) return StageProgress.Completed;
        if (pressed)
        {
            finger.Lift();
            pressed = false;
            return StageProgress.Progressed;
        }
        if (tapped is not null) return WaitForScene();
        if (--look > 0) return StageProgress.Playing;

        var control = ChooseControl(finger);
        if (control is null)
        {
            look = LookFrames;
            return StageProgress.Playing;
        }
        finger.PressAt(finger.ScreenOf(control));
        pressed = true;
        tapped = OpensScene(control) ? control : null;
        if (tapped is null) look = LookFrames;
        return StageProgress.Progressed;
    }

    /// <summary>Whether tapping the control opens the next scene (scrolling a panel does not).</summary>
    protected virtual bool OpensScene(SceneObject control) => true;

    StageProgress WaitForScene()
    {
        foreach (var loader in Loaders())
        {
            if (loader.Failed is { } failed)
            {
                Waiting = $"scene '{failed}' could not be loaded";
                return StageProgress.Playing;
            }
            if (loader.Loading is { IsDone: false })
            {
                loadWatch ??= Stopwatch.StartNew();
                Waiting = $"scene '{loader.Loading.SceneName}' is still loading after {loadWatch.Elapsed.TotalSeconds:0} s";
                return loadWatch.Elapsed < LoadPatience ? StageProgress.Progressed : StageProgress.Playing;
            }
        }
        Waiting = $"a tap on '{tapped!.Path}' opened no loading screen";
        return StageProgress.Playing;
    }

    protected IEnumerable<loadLevel> Loaders()
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<loadLevel>() is { } loader) yield return loader;
    }

    protected IEnumerable<T> Active<T>() where T : Component
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<T>() is { IsActiveAndEnabled: true } c) yield return c;
    }
}
