using System.Diagnostics;
using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Drawing;
using BuildYard.Desktop.Text;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Everything that draws a world into the window: the uploaded art, the font, the renderer and the
/// letterbox. In play the picture is drawn straight into the window at the letterbox's scale (art
/// rasterised at that scale, see <see cref="RenderScale"/>); a screenshot run draws the 1920x1080 virtual screen
/// into a render target of its own, which it saves and shows letterboxed. Needs an open window.
/// </summary>
public sealed class ScreenDrawing : IDisposable
{
    readonly RasterArtPreparer preparer;
    GameFont font;
    readonly Log log;
    readonly RenderTexture2D? target;
    /// <summary>Time a frame may spend uploading art it does not draw yet (what it draws goes up anyway).</summary>
    static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);
    bool presented;

    /// <param name="keepVirtualScreen">Draw into a 1920x1080 target at scale 1 (screenshots) instead of into the window.</param>
    public ScreenDrawing(RasterArtPreparer preparer, FontAtlas? fontAtlas, float renderScale, Log log, bool keepVirtualScreen = false)
    {
        this.preparer = preparer;
        this.log = log;
        RenderScale = renderScale;
        if (keepVirtualScreen) target = LoadTarget(renderScale);
        Textures = new TextureCache(preparer);
        font = new GameFont(fontAtlas, log);
        Text = new TextDrawer(font);
        Renderer = new Renderer(
            new SpriteDrawer(Textures),
            new WidgetDrawer(Textures, Text),
            new ParticleDrawer(Textures),
            new SilhouetteLayer());
    }

    public TextureCache Textures { get; }
    /// <summary>The game's font (the system sans, or raylib's own), for overlays that write a line; uploaded when first written with.</summary>
    public GameFont Font => font;
    /// <summary>Between frames: the font of a newly chosen language takes over; the old one's texture and faces go.</summary>
    public void UseFont(FontAtlas? atlas)
    {
        var old = font;
        font = new GameFont(atlas, log);
        Text.Use(font);
        old.Dispose();
    }

    /// <summary>Writes with the font, for overlays of the window's own.</summary>
    public TextDrawer Text { get; }
    public Renderer Renderer { get; }
    /// <summary>Drawn last, in window pixels over everything, bars included (notes for the grown-up).</summary>
    public Action? WindowOverlay { get; set; }

    /// <summary>Holds each frame to the display's rate, just before the (software) renderer works it off and shows it.</summary>
    public FramePacer? Pacer { get; set; }
    /// <summary>Frame times and memory for the log, in play.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Target pixels per virtual pixel that the art is rasterised for.</summary>
    public float RenderScale { get; private set; }

    public void Present(World world, in Letterbox letterbox)
    {
        // Before the first frame everything ready goes up at once: uploads between draws cost the
        // software renderers more, and that frame is the one the player waits for.
        Textures.UploadPending(presented ? UploadBudget : TimeSpan.MaxValue);
        presented = true;
        if (target is { } virtualScreen)
        {
            PresentVirtualScreen(world, virtualScreen, letterbox);
            return;
        }
        var left = MathF.Floor(letterbox.OffsetX);
        var top = MathF.Floor(letterbox.OffsetY);
        var view = new Rectangle(left, top, MathF.Ceiling(letterbox.OffsetX + letterbox.Width) - left, MathF.Ceiling(letterbox.OffsetY + letterbox.Height) - top);
        var projection = new Projection(world.Camera, letterbox.Scale, new Vector2(letterbox.OffsetX, letterbox.OffsetY));
        Renderer.Prepare(world, projection, view, GetScreenWidth(), GetScreenHeight());
        BeginDrawing();
        // Bars: black around, and nothing drawn over them.
        var bars = view.X > 0 || view.Y > 0 || view.Width < GetScreenWidth() || view.Height < GetScreenHeight();
        if (bars)
        {
            ClearBackground(Color.Black);
            BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        }
        Blending.Normal();
        Renderer.Draw(projection, view);
        EndBlendMode();
        EndScissorMode();
        WindowOverlay?.Invoke();
        // Waiting here rather than after the frame: the input read next is as fresh as it can be.
        Pacer?.WaitForNextFrame();
        EndDrawing();
        Stats?.FrameShown();
    }

    void PresentVirtualScreen(World world, RenderTexture2D virtualScreen, in Letterbox letterbox)
    {
        var t = virtualScreen.Texture;
        var projection = new Projection(world.Camera, RenderScale);
        var view = new Rectangle(0, 0, t.Width, t.Height);
        Renderer.Prepare(world, projection, view, t.Width, t.Height);
        BeginTextureMode(virtualScreen);
        Blending.Normal();
        Renderer.Draw(projection, view);
        EndBlendMode();
        EndScissorMode();
        EndTextureMode();

        BeginDrawing();
        ClearBackground(Color.Black);
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height),
            new Rectangle(letterbox.OffsetX, letterbox.OffsetY, letterbox.Width, letterbox.Height), Vector2.Zero, 0f, Color.White);
        WindowOverlay?.Invoke();
        EndDrawing();
    }

    public bool SaveScreenshot(string path, out string problem)
    {
        if (target is { } virtualScreen) return ScreenshotWriter.Save(virtualScreen, path, out problem);
        problem = "this run draws straight into the window; screenshots need a run started with --screenshot";
        return false;
    }

    /// <summary>
    /// Once a frame, the scale the window wants: once it has held for a moment, a bigger window gets sharper
    /// art and a smaller one smaller textures. While a resize is dragged the art already up is drawn
    /// stretched, so the art is rasterised once at the end rather than at every step.
    /// </summary>
    public void FollowScale(float scale)
    {
        var now = Stopwatch.GetTimestamp();
        if (scale != wantedScale) (wantedScale, wantedSince) = (scale, now);
        if (scale != RenderScale && Stopwatch.GetElapsedTime(wantedSince, now) >= ScaleSettle) Rescale(scale);
    }

    static readonly TimeSpan ScaleSettle = TimeSpan.FromMilliseconds(300);
    float wantedScale;
    long wantedSince;

    /// <summary>Rasterises the art for a new scale from now on.</summary>
    public void Rescale(float scale)
    {
        if (scale == RenderScale || target is not null) return;
        RenderScale = scale;
        preparer.Scale = scale;
        Textures.Clear();
        log.Info($"Render scale now {scale}");
        // Each scale has its own cache folder; only this one and the last stay.
        preparer.Trimmer.Request(scale);
    }

    static RenderTexture2D LoadTarget(float scale)
    {
        var rt = Drawing.ColorTarget.Load((int)(Camera.VirtualWidth * scale), (int)(Camera.VirtualHeight * scale));
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Textures.Dispose();
        font.Dispose();
        if (target is { } virtualScreen) UnloadRenderTexture(virtualScreen);
    }
}
