using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Wash;

/// <summary>
/// The fuel nozzle: dragged inside a fixed rectangle until it touches the tank, where it snaps and stays.
/// The job's scene singleton; the pump button asks it whether the nozzle is locked.
/// </summary>
public sealed class dragOnly : Component
{
    public const float MinX = -2.8f, MaxX = 3.2f, MinY = -1.5f, MaxY = 2f;

    public Vector3 offset;
    public bool chk;
    public SceneObject? hint;

    static dragOnly? _instance => SceneSingleton.Get<dragOnly>();

    /// <summary>The published nozzle of the running world.</summary>
    public static dragOnly? Instance => _instance;

    protected override void SetUp()
    {
        World.Singletons.Claim(this, destroyAtOnce: false);
        if (!chk) hint = World.Find("instruction");
    }

    protected override void OnDestroyed() => World.Singletons.Release(this);

    protected override void Step() => KeepInBounds();

    protected override void OnPress(PointerEvent pointer)
    {
        if (chk) return;
        hint?.SetActive(false);
        KeepInBounds();
    }

    protected override void OnDrag(PointerEvent pointer)
    {
        if (chk) return;
        var p = World.Camera.ScreenToWorld(pointer.ScreenPosition) + offset;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.Tag != "tank") return;
        chk = true;
        Transform.Position = other.SceneObject.Transform.Position;
    }

    /// <summary>
    /// Puts a position outside the rectangle back just inside it, one side after the other; the lower side
    /// puts it back by 0.1, the others by 0.01. A position on a side stays.
    /// </summary>
    public static Vector3 Bounded(Vector3 p)
    {
        if (p.X < MinX) p = new Vector3(-2.79f, p.Y, 0f);
        if (p.X > MaxX) p = new Vector3(3.19f, p.Y, 0f);
        if (p.Y < MinY) p = new Vector3(p.X, -1.4f, 0f);
        if (p.Y > MaxY) p = new Vector3(p.X, 1.99f, 0f);
        return p;
    }

    void KeepInBounds()
    {
        var p = Transform.Position;
        var bounded = Bounded(p);
        if (bounded != p) Transform.Position = bounded;
    }
}
