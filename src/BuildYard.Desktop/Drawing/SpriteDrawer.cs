using BuildYard.Desktop.Art;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Drawing;

/// <summary>World sprites: art sized in world units, coloured, rotated, scaled, mirrored and scrolled.</summary>
public sealed class SpriteDrawer(TextureCache textures)
{
    /// <summary>Where the sprite lands this frame; false when it has no art to draw.</summary>
    public bool Place(SpriteView sprite, in Projection projection, out ArtPlacement placement)
    {
        placement = default;
        if (sprite.Sprite.Length == 0 || textures.Get(sprite.Sprite) is not { } art) return false;
        var o = sprite.SceneObject;
        var screen = o.InScreenSpace;
        var transform = sprite.Transform;
        var scale = transform.LossyScale;
        var ppu = projection.PixelsPerUnit(screen);
        placement = new ArtPlacement(art, projection.ToTarget(transform.Position, screen),
            sprite.Size.X * scale.X * ppu, sprite.Size.Y * scale.Y * ppu, transform.Angle, sprite.FlipX, sprite.TextureOffset,
            sprite.Color, sprite.Material == Materials.Silhouette);
        return true;
    }
}
