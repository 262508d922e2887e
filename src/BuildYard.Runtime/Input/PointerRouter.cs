using System.Numerics;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime.Input;

/// <summary>
/// Turns the pointer's edges and state into press, drag and release events: a press goes to the
/// top-most press target under the pointer, drags go to it every frame while the press lasts, and the
/// release ends it. Queued edges come first, in order and each at its own place, so several presses and
/// releases between two frames all arrive (a tap within one frame is a press and a release, not lost;
/// two quick taps stay two). An object that went inactive while held receives nothing more. A press reaches
/// only components that have taken their start step (an object activated by an earlier press of the same
/// frame starts in the next one), and its drags and release go to the components that took the press.
/// </summary>
public sealed class PointerRouter
{
    readonly World world;
    // The components of the held object that took its press; reused, so a steady drag allocates nothing.
    readonly List<Component> pressedComponents = new();
    bool isDown;

    internal PointerRouter(World world) => this.world = world;

    /// <summary>The object the current press began on, if the press still lasts.</summary>
    public SceneObject? Held { get; private set; }

    internal void Step()
    {
        var input = world.Input;
        input.BackPressed = input.BackKeyDown;
        input.BackKeyDown = false;
        input.Wheel = input.WheelDelta;
        input.WheelDelta = 0f;

        var pressed = false;
        while (input.TryTakeEdge(out var edge)) pressed |= Apply(edge.Down, edge.Position);
        // The state alone: hosts that only set it (tests, the scripted player), or a change no edge reported.
        if (input.PointerDown != isDown) pressed |= Apply(input.PointerDown, input.PointerPosition);
        else if (isDown && !pressed && Held is not null) Dispatch(Held, EventAt(input.PointerPosition), Phase.Drag, pressedComponents);
    }

    /// <summary>One press or release; true when it was a press. A repeated edge changes nothing.</summary>
    bool Apply(bool down, Vector2 screen)
    {
        if (down == isDown) return false;
        isDown = down;
        var e = EventAt(screen);
        if (down)
        {
            Held = FindTarget(screen, e.WorldPosition);
            pressedComponents.Clear();
            if (Held is not null) Press(Held, e);
            return true;
        }
        if (Held is not null)
        {
            var held = Held;
            Held = null;
            Dispatch(held, e, Phase.Release, pressedComponents);
            pressedComponents.Clear();
        }
        return false;
    }

    PointerEvent EventAt(Vector2 screen) => new(screen, world.Camera.ScreenToWorld(screen));

    SceneObject? FindTarget(Vector2 screen, Vector3 world3)
    {
        var worldPoint = new Vector2(world3.X, world3.Y);
        world.RefreshHierarchyOrder();
        SceneObject? best = world.Physics.TopmostAt(worldPoint, screen)?.SceneObject;
        foreach (var button in world.Buttons)
        {
            if (!button.IsActiveAndEnabled || !button.Interactable) continue;
            var p = button.SceneObject.InScreenSpace ? screen : worldPoint;
            if (!button.Contains(p)) continue;
            if (best is null || DrawOrder.Compare(button.SceneObject, best) > 0) best = button.SceneObject;
        }
        return best;
    }

    enum Phase { Press, Drag, Release }

    void Press(SceneObject target, PointerEvent e)
    {
        if (!target.ActiveInHierarchy || target.IsDestroyed) return;
        var list = target.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled && list[i].IsStarted) pressedComponents.Add(list[i]);
        Dispatch(target, e, Phase.Press, pressedComponents);
    }

    static void Dispatch(SceneObject target, PointerEvent e, Phase phase, List<Component> list)
    {
        if (!target.ActiveInHierarchy || target.IsDestroyed) return;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Press: c.OnPress(e); break;
                    case Phase.Drag: c.OnDrag(e); break;
                    default: c.OnRelease(e); break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not stop the frame loop.
                target.World.Log.Error($"{c} failed handling {phase}: {ex}");
            }
        }
    }

    internal void Reset()
    {
        Held = null;
        pressedComponents.Clear();
    }
}
