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
/// <see cref="SilhouetteLayer"/>). Invisible pictures are skipped. The plain pictures at the bottom of the
/// order that hold still come from a backdrop composed once (see <see cref="BackdropPlan"/>). A frame is
/// <see cref="Prepare"/>d before its drawing begins, then <see cref="Draw"/>n. Steady frames allocate nothing.
/// </summary>
public sealed class Renderer(SpriteDrawer sprites, WidgetDrawer widgets, ParticleDrawer particles, SilhouetteLayer silhouettes) : IDisposable
{
    static readonly Comparison<SceneObject> ByDrawOrder = DrawOrder.Compare;
    readonly List<SceneObject> drawn = new();
    readonly List<long> layers = new();
    readonly Backdrop backdrop = new();
    Color background;
    bool firstCoversView;

    public int LastDrawnObjects => drawn.Count;
    /// <summary>Whether the last frame left out the background because its first picture, or the backdrop, covered the view.</summary>
    public bool LastSkippedBackground { get; private set; }
    public BackdropPlan Backdrop => backdrop.Plan;
    /// <summary>Off: every picture is drawn straight onto the target each frame (to check the backdrop against).</summary>
    public bool UseBackdrop { get; set; } = true;

    /// <summary>
    /// Before the frame's drawing begins (outside any texture mode and scissor): takes what the frame draws
    /// and, when the steady pictures changed, composes the backdrop for a target of the given size.
    /// </summary>
    public void Prepare(World world, in Projection projection, Rectangle viewport, int targetWidth, int targetHeight)
    {
        world.RefreshHierarchyOrder();
        Collect(world.Objects);
        drawn.Sort(ByDrawOrder);
        layers.Clear();
        for (var i = 0; i < drawn.Count; i++) layers.Add(LayerOf(drawn[i]));
        background = Colors.ToRaylib(world.Camera.Background);
        firstCoversView = drawn.Count > 0 && FirstPicture(drawn[0], projection, out var first) && first.Covers(viewport);

        var plan = backdrop.Plan;
        plan.Begin();
        if (UseBackdrop) CollectPlainRun(projection);
        plan.Decide(viewport, world.Camera.Background, targetWidth, targetHeight);
        if (!plan.Recompose) return;
        backdrop.Begin(targetWidth, targetHeight, background);
        DrawRange(0, plan.Objects, projection, viewport, Pick.Steady);
        backdrop.End();
    }

    /// <summary>Draws the frame <see cref="Prepare"/> took. It may leave a scissor on the view.</summary>
    public void Draw(in Projection projection, Rectangle viewport)
    {
        var plan = backdrop.Plan;
        var start = plan.Objects;
        LastSkippedBackground = start > 0 || firstCoversView;
        if (start > 0)
        {
            backdrop.Draw(viewport);
            DrawHoles(plan, projection, viewport);
        }
        else if (!firstCoversView) ClearBackground(background);
        DrawRange(start, drawn.Count, projection, viewport);
    }

    /// <summary>
    /// Draws the objects from <paramref name="start"/> to <paramref name="end"/>, layer by layer; of the
    /// backdrop's run, only its steady ones (composing), or only those that reach into a hole.
    /// </summary>
    void DrawRange(int start, int end, in Projection projection, Rectangle viewport, Pick pick = Pick.All, Rectangle hole = default)
    {
        var plan = backdrop.Plan;
        var rim = SilhouetteLayer.RimWidth(viewport);
        while (start < end)
        {
            var layerEnd = start + 1;
            while (layerEnd < end && layers[layerEnd] == layers[start]) layerEnd++;
            for (var i = start; i < layerEnd; i++)
                if (Picked(plan, i, pick, hole, rim)) CollectSilhouettes(drawn[i], projection);
            silhouettes.Draw(viewport);
            for (var i = start; i < layerEnd; i++)
                if (Picked(plan, i, pick, hole, rim)) DrawObject(drawn[i], projection);
            if (silhouettes.Count > 0)
            {
                silhouettes.Draw(viewport, SilhouetteLayer.VeilStrength);
                silhouettes.DrawRims(viewport);
                silhouettes.Clear();
            }
            start = layerEnd;
        }
    }

    enum Pick { All, Steady, InHole }

    static bool Picked(BackdropPlan plan, int obj, Pick pick, Rectangle hole, float rim) => pick switch
    {
        Pick.Steady => plan.IsSteady(obj),
        Pick.InHole => plan.Touches(obj, hole, rim),
        _ => true,
    };

    /// <summary>Where pictures of the run move, the run is drawn again over the backdrop, from the bottom.</summary>
    void DrawHoles(BackdropPlan plan, in Projection projection, Rectangle viewport)
    {
        var holes = plan.Holes;
        if (holes.Count == 0) return;
        for (var h = 0; h < holes.Count; h++)
        {
            var hole = holes[h];
            BeginScissorMode((int)hole.X, (int)hole.Y, (int)hole.Width, (int)hole.Height);
            if (!firstCoversView) ClearBackground(background);
            DrawRange(0, plan.Objects, projection, viewport, Pick.InHole, hole);
        }
        BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
    }

    /// <summary>
    /// Hands the backdrop's plan the leading run of objects that are pictures only. A layer with
    /// silhouettes goes in whole or not at all (its silhouettes are drawn beneath and above all of it).
    /// </summary>
    void CollectPlainRun(in Projection projection)
    {
        var plan = backdrop.Plan;
        for (var start = 0; start < drawn.Count;)
        {
            var end = start + 1;
            while (end < drawn.Count && layers[end] == layers[start]) end++;
            var holdsSilhouettes = false;
            for (var i = start; i < end && !holdsSilhouettes; i++) holdsSilhouettes = HasSilhouette(drawn[i]);
            for (var i = start; i < end; i++)
            {
                if (!AddPictures(drawn[i], projection, plan))
                {
                    if (holdsSilhouettes) plan.DropLayer(layers[start]);
                    else plan.DropObject();
                    return;
                }
                plan.EndObject(layers[start], holdsSilhouettes);
            }
            start = end;
        }
    }

    /// <summary>Adds the object's pictures; false when it draws anything else (text, particles, panels) or misses art.</summary>
    bool AddPictures(SceneObject o, in Projection projection, BackdropPlan plan)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case SpriteView sprite:
                    if (!sprites.Place(sprite, projection, out var s)) return false;
                    plan.Add(s);
                    break;
                case ImageWidget image:
                    if (!widgets.PlaceImage(image, projection, out var p, out _)) return false;
                    plan.Add(p);
                    break;
                case Widget or ParticleEffect: return false;
            }
        }
        return true;
    }

    static bool HasSilhouette(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && c is SpriteView { Material: Materials.Silhouette } or ImageWidget { Material: Materials.Silhouette }) return true;
        }
        return false;
    }

    public void Dispose() => backdrop.Dispose();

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
