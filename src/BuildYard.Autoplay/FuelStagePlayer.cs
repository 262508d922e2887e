using BuildYard.Game.Wash;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Autoplay;

/// <summary>Plays the fuel pump job of the published <see cref="dragOnly"/> nozzle.</summary>
public sealed class FuelStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var nozzle = world.Singletons.Get<dragOnly>();
        if (nozzle is null || !nozzle.IsActiveAndEnabled) return null;
        var root = nozzle.SceneObject.Root;
        var pipe = Find<mainPipe>(world, root);
        var button = Find<pumpButton>(world, root);
        if (pipe is null || button is null || FuelRun.IsComplete(pipe)) return null;
        return new FuelRun(world, nozzle, button, pipe);
    }

    static T? Find<T>(World world, SceneObject root) where T : Component
    {
        foreach (var o in world.Objects)
            if (o.Root == root && o.ActiveInHierarchy && o.GetComponent<T>() is { } c) return c;
        return null;
    }
}

/// <summary>
/// One fill-up: carry the nozzle to the tank once it shows (the tractor must have arrived), let go, then press
/// the pump button each time its lock-out is over, four times. Complete when the tractors are exchanged.
/// </summary>
sealed class FuelRun(World world, dragOnly nozzle, pumpButton button, mainPipe pipe) : IStageRun
{
    const float StepPixels = 26f;
    const int PauseBetweenPresses = 10;

    int stateBefore = -1;
    int pause;

    public string Name { get; } = nozzle.SceneObject.Root.Name + " fuel";
    public string Waiting { get; private set; } = "the fuel job has not begun";

    public static bool IsComplete(mainPipe pipe) => pipe.oldTractor is { ActiveSelf: false } || pipe.oldTractor.IsDestroyed;

    public StageProgress Drive(Finger finger)
    {
        if (IsComplete(pipe)) return StageProgress.Completed;
        var state = (nozzle.chk ? 1 : 0) + button.Turn + pipe.turn;
        var progressed = stateBefore >= 0 && state != stateBefore;
        stateBefore = state;

        if (!nozzle.chk) CarryNozzle(finger);
        else PressButton(finger);
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    void CarryNozzle(Finger finger)
    {
        var tank = world.FindWithTag("tank");
        if (tank is null)
        {
            Waiting = "no tank to carry the nozzle to (the tractor has not arrived)";
            finger.Lift();
            return;
        }
        Waiting = $"the nozzle does not lock onto '{tank.Path}'";
        if (!finger.IsDown || world.Pointer.Held != nozzle.SceneObject)
        {
            if (finger.IsDown) finger.Lift();
            else finger.PressAt(finger.ScreenOf(nozzle.SceneObject));
            return;
        }
        var tip = world.Camera.WorldToScreen(nozzle.Transform.Position);
        finger.MoveBy(finger.ScreenOf(tank) - tip, StepPixels);
    }

    void PressButton(Finger finger)
    {
        if (finger.IsDown)
        {
            finger.Lift();
            pause = PauseBetweenPresses;
            return;
        }
        if (button.Turn >= pumpButton.Presses)
        {
            Waiting = $"four presses made; the meter is at step {pipe.turn} and the tractors are not exchanged";
            return;
        }
        Waiting = $"the pump button has taken {button.Turn} of {pumpButton.Presses} presses";
        if (--pause > 0) return;
        // A press only lands on the button once its lock-out is over and its collider is back on.
        if (button.GetComponent<Collider2D>() is { Enabled: true }) finger.PressAt(finger.ScreenOf(button.SceneObject));
    }
}
