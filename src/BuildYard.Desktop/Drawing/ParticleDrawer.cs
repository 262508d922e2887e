/*
 * Settles space, scale and art once per effect, then asks the effect for each particle's colour
 * and size and the projection for its place.
 */
using BuildYard.Desktop.Art;
using BuildYard.Runtime.Views;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>A particle effect's live particles: round dots, or its sprite turned by each particle's spin.</summary>
public sealed class ParticleDrawer(TextureCache textures)
{
    public void Draw(ParticleEffect effect, in Projection projection)
    {
        var particles = effect.Particles;
        if (particles.Length == 0) return;
        var screen = effect.SceneObject.InScreenSpace;
        var ppu = projection.PixelsPerUnit(screen);
        // Stays null when the lookup finds nothing, so such particles fall back to dots.
        var art = effect.Sprite.Length == 0 ? null : textures.Get(effect.Sprite);
        var aspect = art is null ? 1f : art.Height / (float)Math.Max(1, art.Width);
        foreach (ref readonly var p in particles)
        {
            effect.Appearance(p, out var color4, out var size);
            if (size <= 0 || color4.A <= 0) continue;
            var color = Colors.ToRaylib(color4);
            var center = projection.ToTarget(p.Position, screen);
            // Size is the dot's diameter or the art's width: 0.5 at 100 pixels per unit gives
            // radius 25, or 200x100 art drawn 50 by 25.
            var px = size * ppu;
            if (art is null) DrawCircleV(center, px * 0.5f, color);
            else ArtDrawing.Draw(art, center, px, px * aspect, p.Angle, false, default, color);
        }
    }
}
