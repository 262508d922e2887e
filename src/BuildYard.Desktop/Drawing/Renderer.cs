using BuildYard.Runtime;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// Draws the world's models onto the current target: the camera's background (unless the first picture
/// covers the whole view opaquely), then every active drawable object in the runtime's drawing order (the
/// one presses are resolved by): world sprites and world-space canvases, then screen-space canvases
/// above. Within one drawing layer (same tier and sorting order) the silhouettes go first, as one shape,
/// beneath everything else of the layer, and once more as a light veil above it (see
/// <see cref="SilhouetteLayer"/>). Invisible pictures are skipped. Steady frames allocate nothing.
/// </summary>
public sealed class Renderer(SpriteDrawer sprites, WidgetDrawer widgets, ParticleDrawer particles, SilhouetteLayer silhouettes)
{
    static readonly Comparison<SceneObject> ByDrawOrder = DrawOrder.Compare;
    readonly List<SceneObject> drawn = new();
    readonly List<long> layers = new();

    public int LastDrawnObjects => drawn.Count;
    /// <summary>Whether the last frame left out the background because its first picture covered the view.</summary>
    public bool LastSkippedBackground { get; private set; }

    public void Draw(World world, in Projection projection, Rectangle viewport)
    {
        world.RefreshHierarchyOrder();
        Collect(world.Objects);
        drawn.Sort(ByDrawOrder);
        layers.Clear();
        for (var i = 0; i < drawn.Count; i++) layers.Add(LayerOf(drawn[i]));

        LastSkippedBackground = drawn.Count > 0 && FirstPicture(drawn[0], projection, out var first) && first.Covers(viewport);
        if (!LastSkippedBackground) ClearBackground(Colors.ToRaylib(world.Camera.Background));

        for (var start = 0; start < drawn.Count;)
        {
            var end = start + 1;
            while (end < drawn.Count && layers[end] == layers[start]) end++;
            for (var i = start; i < end; i++) CollectSilhouettes(drawn[i], projection);
            silhouettes.Draw(viewport);
            for (var i = start; i < end; i++) DrawObject(drawn[i], projection);
            if (silhouettes.Count > 0)
            {
                silhouettes.Draw(viewport, SilhouetteLayer.VeilStrength);
                silhouettes.DrawRims(viewport);
                silhouettes.Clear();
            }
            start = end;
        }
    }

    static long LayerOf(SceneObject o) => ((long)DrawOrder.Tier(o) << 32) | (uint)(DrawOrder.SortingOrder(o) ^ int.MinValue);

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

    /// <summary>The object's first picture, if its first drawable is a sprite or an image with art.</summary>
    bool FirstPicture(SceneObject o, in Projection projection, out ArtPlacement placement)
    {
        placement = default;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            return c switch
            {
                SpriteView sprite => sprites.Place(sprite, projection, out placement),
                ImageWidget image => widgets.PlaceImage(image, projection, out placement, out _),
                _ => false,
            };
        }
        return false;
    }

    void CollectSilhouettes(SceneObject o, in Projection projection)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is SpriteView sprite && sprite.Material == Materials.Silhouette && sprites.Place(sprite, projection, out var s)) silhouettes.Add(s);
            else if (c is ImageWidget image && image.Material == Materials.Silhouette && widgets.PlaceImage(image, projection, out var p, out _)) silhouettes.Add(p);
        }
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
                case SpriteView sprite:
                    if (sprites.Place(sprite, projection, out var s) && !s.Silhouette && !s.IsInvisible) s.Draw();
                    break;
                case ImageWidget image:
                    if (widgets.PlaceImage(image, projection, out var p, out var isPanel))
                    {
                        if (!p.Silhouette && !p.IsInvisible) p.Draw();
                    }
                    else if (isPanel) widgets.Draw(image, projection);
                    break;
                case Widget widget: widgets.Draw(widget, projection); break;
                case ParticleEffect effect: particles.Draw(effect, projection); break;
            }
        }
    }
}
