using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Drawing;

/// <summary>World sprites: art sized in world units, coloured, rotated, scaled, mirrored and scrolled.</summary>
public sealed class SpriteDrawer(TextureCache textures, SilhouetteMaterial silhouette)
{
    public void Draw(SpriteView sprite, in Projection projection)
    {
        if (sprite.Sprite.Length == 0 || textures.Get(sprite.Sprite) is not { } art) return;
        var o = sprite.SceneObject;
        var screen = o.InScreenSpace;
        var transform = sprite.Transform;
        var scale = transform.LossyScale;
        var ppu = projection.PixelsPerUnit(screen);
        var center = projection.ToTarget(transform.Position, screen);
        var width = sprite.Size.X * scale.X * ppu;
        var height = sprite.Size.Y * scale.Y * ppu;
        MaterialDrawing.Draw(silhouette, sprite.Material, art, center, width, height, transform.Angle, sprite.FlipX, sprite.TextureOffset, sprite.Color);
    }
}

/// <summary>Draws art with the default material or the silhouette.</summary>
public static class MaterialDrawing
{
    public static void Draw(SilhouetteMaterial silhouette, string? material, ArtTexture art, Vector2 center, float width, float height,
        float rotation, bool flipX, Vector2 offset, BuildYard.Runtime.Color4 color)
    {
        if (material == Materials.Silhouette)
        {
            silhouette.Begin();
            ArtDrawing.Draw(art, center, width, height, rotation, flipX, offset, SilhouetteMaterial.Tint(Math.Clamp(color.A, 0f, 1f)));
            silhouette.End();
        }
        else ArtDrawing.Draw(art, center, width, height, rotation, flipX, offset, Colors.ToRaylib(color));
    }
}
