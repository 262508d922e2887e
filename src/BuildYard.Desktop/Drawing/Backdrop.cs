using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// The steady pictures at the bottom of the drawing order (see <see cref="BackdropPlan"/>), composed into
/// a render texture the size of the target and copied onto it each frame, pixel for pixel (a framebuffer
/// blit: no blending, no filtering), so each pixel is the one drawing the pictures straight onto the
/// target would give, alpha included. Composing binds a texture target of its own: it happens before the frame's drawing begins.
/// </summary>
public sealed partial class Backdrop : IDisposable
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
        var into = Rlgl.GetActiveFramebuffer();
        // Both are drawn the same way up, and the same size: the view's rows are the same rows in each.
        int x0 = (int)viewport.X, x1 = (int)(viewport.X + viewport.Width);
        int y0 = target.Texture.Height - (int)(viewport.Y + viewport.Height), y1 = target.Texture.Height - (int)viewport.Y;
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, into);
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, into);
    }

    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int ColorBufferBit = 0x4000;

    // The binding's own declaration of it takes no arguments. It hands its numbers to glBlitFramebuffer
    // as they are: corners, not sizes, whatever its parameters are called.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    public void Dispose()
    {
        if (loaded) UnloadRenderTexture(target);
        loaded = false;
        Plan.Invalidate();
    }
}
