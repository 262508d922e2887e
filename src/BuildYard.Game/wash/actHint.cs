using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Wash;

/// <summary>
/// Shows where the child acts next: <see cref="marker"/> (a pointing hand) stands at <see cref="target"/>
/// whenever the target can be pressed: active, its collider on and within the camera's view. With
/// <see cref="once"/> the first press on the target retires it for good (a tool picked up); otherwise it
/// comes back every time the target can take a press again. With <see cref="afterNozzleDocked"/> it waits
/// for the fuel nozzle to sit at the tank (the pump button refuses presses before that).
/// </summary>
public sealed class actHint : Component
{
    public SceneObject target = null!;
    public SceneObject marker = null!;
    /// <summary>Where the hand points, from the target's position, in world units.</summary>
    public Vector3 offset;
    public bool once;
    public bool afterNozzleDocked;

    Collider2D? collider;
    bool retired;

    /// <summary>Whether the hand is showing now.</summary>
    public bool Showing => marker.ActiveSelf;

    protected override void Start()
    {
        collider = target.GetComponent<Collider2D>();
        marker.SetActive(false);
    }

    protected override void Step()
    {
        if (once && World.Pointer.Held == target) retired = true;
        var show = !retired && CanBePressed() && (!afterNozzleDocked || World.Singletons.Get<dragOnly>() is { chk: true });
        if (show) marker.Transform.Position = target.Transform.Position + offset;
        if (show != marker.ActiveSelf) marker.SetActive(show);
    }

    bool CanBePressed()
    {
        if (!target.ActiveInHierarchy || target.IsDestroyed || collider is not { IsActiveAndEnabled: true }) return false;
        var screen = World.Camera.WorldToScreen(target.Transform.Position);
        return screen.X is > 0f and < Camera.VirtualWidth && screen.Y is > 0f and < Camera.VirtualHeight;
    }
}
