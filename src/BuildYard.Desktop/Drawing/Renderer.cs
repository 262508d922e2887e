using BuildYard.Runtime;
using BuildYard.Runtime.Views;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// Draws the world's models onto the current target: the camera's background, then every active
/// drawable object in the runtime's drawing order (the one presses are resolved by): world sprites and
/// world-space canvases, then screen-space canvases above. Steady frames allocate nothing.
/// </summary>
public sealed class Renderer(SpriteDrawer sprites, WidgetDrawer widgets, ParticleDrawer particles)
{
    static readonly Comparison<SceneObject> ByDrawOrder = DrawOrder.Compare;
    readonly List<SceneObject> drawn = new();

    public int LastDrawnObjects => drawn.Count;

    public void Draw(World world, float renderScale)
    {
        ClearBackground(Colors.ToRaylib(world.Camera.Background));
        var projection = new Projection(world.Camera, renderScale);
        world.RefreshHierarchyOrder();
        Collect(world.Objects);
        drawn.Sort(ByDrawOrder);
        for (var i = 0; i < drawn.Count; i++) DrawObject(drawn[i], projection);
    }

    void Collect(IReadOnlyList<SceneObject> objects)
    {
        drawn.Clear();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && HasDrawable(o)) drawn.Add(o);
        }
    }

    static bool HasDrawable(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is SpriteView or Widget or ParticleEffect && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    void DrawObject(SceneObject o, in Projection projection)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case SpriteView sprite: sprites.Draw(sprite, projection); break;
                case Widget widget: widgets.Draw(widget, projection); break;
                case ParticleEffect effect: particles.Draw(effect, projection); break;
            }
        }
    }
}
