using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// The steady pictures at the bottom of the drawing order (see <see cref="BackdropPlan"/>), composed into
/// a render texture the size of the target and copied onto it each frame, pixel for pixel (one quad, texel
/// for texel: no blending, no filtering), so each pixel is the one drawing the pictures straight onto the
/// target would give, alpha included. Composing binds a texture target of its own: it happens before the frame's drawing begins.
/// The copy is drawn with the drawing's own shader rather than blitted: the software renderer blits
/// through shaders of its own, compiled the first time and never kept in its shader cache, which cost
/// the first composed frame of every start 50 ms.
/// </summary>
public sealed class Backdrop : IDisposable
{
    RenderTexture2D target;
    bool loaded;

    public BackdropPlan Plan { get; } = new();

    /// <summary>Starts drawing into the backdrop (a texture of the given size, cleared to the background).</summary>
    public void Begin(int width, int height, Color background)
    {
        if (!loaded || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (loaded) UnloadRenderTexture(target);
            target = ColorTarget.Load(width, height);
            // Sampled texel for texel by the copy.
            SetTextureFilter(target.Texture, TextureFilter.Point);
            loaded = true;
        }
        BeginTextureMode(target);
        Blending.Normal();
        ClearBackground(background);
    }

    public void End()
    {
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>Copies the backdrop onto the target within the view, replacing what is there, alpha included.</summary>
    public void Draw(Rectangle viewport)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height turns the view's rows the right way.
        var t = target.Texture;
        var source = new Rectangle(viewport.X, t.Height - viewport.Y - viewport.Height, viewport.Width, -viewport.Height);
        DrawTexturePro(t, source, viewport, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (loaded) UnloadRenderTexture(target);
        loaded = false;
        Plan.Invalidate();
    }
}
