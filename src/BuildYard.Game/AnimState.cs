using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game;

/// <summary>"State N on X": sets the "animState" parameter of an object's state machine.</summary>
public static class AnimState
{
    public static void Set(SceneObject target, int state) =>
        target.GetComponent<StateMachine>()?.SetInteger(StateMachine.DefaultParameter, state);

    public static void Set(StateMachine? machine, int state) => machine?.SetInteger(StateMachine.DefaultParameter, state);
}
