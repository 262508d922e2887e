using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Autoplay;

/// <summary>
/// The player's one finger: the only thing that acts on the game. It writes the pointer's position
/// (virtual-screen pixels, origin bottom-left, y up) and whether it is down, like a touch would.
/// </summary>
public sealed class Finger(World world)
{
    public Vector2 Position => world.Input.PointerPosition;
    public bool IsDown => world.Input.PointerDown;

    /// <summary>Frames the finger waits, once a job can take a tap, before it taps (a child's pause).</summary>
    public int TapPauseFrames { get; set; } = 20;

    public void PressAt(Vector2 screen)
    {
        world.Input.PointerPosition = ClampToScreen(screen);
        world.Input.PointerDown = true;
    }

    /// <summary>Moves the finger (down or up) by at most <paramref name="maxStep"/> pixels toward a point.</summary>
    public void MoveToward(Vector2 screen, float maxStep)
    {
        var from = world.Input.PointerPosition;
        var way = screen - from;
        var length = way.Length();
        var to = length <= maxStep ? screen : from + way * (maxStep / length);
        world.Input.PointerPosition = ClampToScreen(to);
    }

    public void MoveBy(Vector2 delta, float maxStep) => MoveToward(Position + delta, maxStep);

    public void Lift() => world.Input.PointerDown = false;

    /// <summary>Where an object is seen on the screen: the centre of its collider, else its position.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var world3 = o.Transform.Position;
        if (o.GetComponent<Collider2D>() is { } collider) world3 = new Vector3(collider.WorldCenter, world3.Z);
        return o.InScreenSpace ? new Vector2(world3.X, world3.Y) : world.Camera.WorldToScreen(world3);
    }

    static Vector2 ClampToScreen(Vector2 p) =>
        Vector2.Clamp(p, Vector2.Zero, new Vector2(Camera.VirtualWidth, Camera.VirtualHeight));
}
