using BuildYard.Runtime.Views;

namespace BuildYard.Runtime;

/// <summary>
/// The one drawing order that the renderer draws by and presses are resolved by: screen-space canvases
/// above the world, then by sorting order (a canvas's or a sprite's), then the object being held by the
/// pointer (so a dragged part passes over its neighbours), then later in the hierarchy on top.
/// </summary>
public static class DrawOrder
{
    public static int Tier(SceneObject o) => o.InScreenSpace ? 1 : 0;

    public static int SortingOrder(SceneObject o)
    {
        if (o.Canvas is { } canvas) return canvas.SortingOrder;
        if (o.GetComponent<SpriteView>() is { } sprite) return sprite.SortingOrder;
        if (o.GetComponent<ParticleEffect>() is { } fx) return fx.SortingOrder;
        return 0;
    }

    /// <summary>Positive when a draws above b. Needs a fresh <see cref="World.RefreshHierarchyOrder"/>.</summary>
    public static int Compare(SceneObject a, SceneObject b)
    {
        var t = Tier(a).CompareTo(Tier(b));
        if (t != 0) return t;
        var s = SortingOrder(a).CompareTo(SortingOrder(b));
        if (s != 0) return s;
        var h = IsHeld(a).CompareTo(IsHeld(b));
        return h != 0 ? h : a.HierarchyOrder.CompareTo(b.HierarchyOrder);
    }

    static bool IsHeld(SceneObject o)
    {
        var held = o.World.Pointer.Held;
        if (held is null) return false;
        for (var p = o; p is not null; p = p.Parent)
            if (p == held) return true;
        return false;
    }
}
