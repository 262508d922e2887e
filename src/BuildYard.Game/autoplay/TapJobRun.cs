using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Autoplay;

/// <summary>
/// A job played by taps alone: whenever the job is ready for one, tap the object a child would tap
/// (press on its collider, lift the next frame), and report each step it achieves.
/// </summary>
abstract class TapJobRun(string name) : IStageRun
{
    const int FramesBetweenTaps = 20;
    bool pressed;
    int pause = FramesBetweenTaps;
    int stepsBefore = -1;

    public string Name { get; } = name;
    public string Waiting { get; protected set; } = "the job has not begun";

    /// <summary>The object to tap.</summary>
    protected abstract SceneObject Target { get; }
    /// <summary>Steps achieved so far; a rise counts as progress.</summary>
    protected abstract int Steps { get; }
    /// <summary>Whether a tap now would move the job on.</summary>
    protected abstract bool ReadyForTap { get; }
    /// <summary>Whether the job has handed over to the departure.</summary>
    protected abstract bool HandedOver { get; }

    public StageProgress Drive(Finger finger)
    {
        if (HandedOver) return StageProgress.Completed;
        var steps = Steps;
        var progressed = stepsBefore >= 0 && steps > stepsBefore;
        stepsBefore = steps;

        if (pressed)
        {
            finger.Lift();
            pressed = false;
            pause = FramesBetweenTaps;
        }
        else if (--pause <= 0 && ReadyForTap)
        {
            finger.PressAt(finger.ScreenOf(Target));
            pressed = true;
        }
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    protected static int StateOf(SceneObject o) => o.GetComponent<StateMachine>()?.State ?? 0;
}
