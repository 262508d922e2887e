using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Audio;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Drawing;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Platform;
using BuildYard.Desktop.Text;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The game in its window, frame by frame: input, one world step and the drawing of the virtual screen
/// into a render texture that is letterboxed into the window, at 60 frames a second. F11 switches full
/// screen. A screenshot run renders its frames on a fixed clock, as fast as it can, and saves the last.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const int TargetFps = 60;
    const float FixedDelta = 1f / 60f;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly LaunchOptions options;
    readonly GameStartup startup;
    readonly RasterArtPreparer preparer;
    readonly TextureCache textures;
    readonly SilhouetteMaterial silhouette;
    readonly Font font;
    readonly Renderer renderer;
    readonly IAudioPlayer audio;
    readonly World world;
    readonly SavingNotice savingNotice;
    readonly WindowQuitDialog quitDialog = new();
    RenderTexture2D target;
    float renderScale;

    public GameWindow(LaunchOptions options, GameStartup startup, RasterArtPreparer preparer, FontAtlas? fontAtlas, float renderScale)
    {
        this.options = options;
        this.startup = startup;
        this.preparer = preparer;
        this.renderScale = renderScale;
        target = LoadTarget(renderScale);
        textures = new TextureCache(preparer);
        silhouette = new SilhouetteMaterial();
        if (!silhouette.HasShader) startup.Log.Warning("Silhouette shader unavailable; empty slots are tinted instead");
        font = FontLoader.Upload(fontAtlas, startup.Log);
        renderer = new Renderer(
            new SpriteDrawer(textures, silhouette),
            new WidgetDrawer(textures, silhouette, new TextDrawer(font)),
            new ParticleDrawer(textures));

        audio = RaylibAudioPlayer.OpenOrSilent(startup.Library.Sounds, startup.Log, startup.Settings.Audio);
        world = startup.CreateWorld(audio, quitDialog);
        savingNotice = new SavingNotice(startup.NotSavingReason);
    }

    public int Loop(TextWriter output)
    {
        if (!startup.LoadScene(world, options.Scene)) return 1;
        var screenshot = options.Screenshot is not null;
        SetTargetFPS(screenshot ? 0 : TargetFps);
        var autoplay = options.Autoplay ? new AutoplaySession(world, output) : null;
        var limit = options.FrameLimit;
        int? autoplayExit = null;

        for (long frame = 1; !WindowShouldClose(); frame++)
        {
            var letterbox = CurrentLetterbox();
            // Borderless full screen keeps the desktop's video mode; the exclusive switch would change the monitor's.
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            if (!screenshot && IsWindowResized()) FollowWindowScale(letterbox);

            // In the window the game goes on once the player is done, so the finish can be watched (and
            // screenshot); the mouse takes over from there.
            if (autoplay is not null && autoplayExit is null)
                autoplayExit = AutoplayOutcome.Check(autoplay, world, output);
            else PointerInput.Read(world.Input, letterbox);
            PointerInput.ReadKeys(world.Input);
            quitDialog.TakeInput(world.Input);

            world.Step(screenshot ? FixedDelta : Math.Min(GetFrameTime(), Clock.MaxDelta));
            Present(letterbox);
            if (frame == 1) startup.Log.Info($"First frame drawn {ProcessClock.Milliseconds()} ms after process start");
            if (quitDialog.QuitConfirmed)
            {
                startup.Log.Info("Quit confirmed");
                return 0;
            }

            if (frame == limit)
            {
                if (screenshot) return SaveScreenshot(options.Screenshot!);
                return autoplayExit ?? AutoplayOutcome.FrameLimitReached(autoplay, world, output, limit.Value);
            }
        }
        return autoplayExit ?? 0;
    }

    void Present(in Letterbox letterbox)
    {
        textures.UploadPending();
        BeginTextureMode(target);
        // Colours blend as usual, but coverage adds up: translucent art must not punch holes in the
        // virtual screen's alpha, or the window (and screenshots) would show it darkened.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        renderer.Draw(world, renderScale);
        quitDialog.Draw(textures, new Projection(world.Camera, renderScale));
        EndBlendMode();
        EndTextureMode();

        BeginDrawing();
        ClearBackground(Color.Black);
        var t = target.Texture;
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height),
            new Rectangle(letterbox.OffsetX, letterbox.OffsetY, letterbox.Width, letterbox.Height), Vector2.Zero, 0f, Color.White);
        savingNotice.Draw();
        EndDrawing();
    }

    int SaveScreenshot(string path)
    {
        if (ScreenshotWriter.Save(target, path, out var problem))
        {
            startup.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            return 0;
        }
        startup.Log.Error($"Screenshot not saved: {problem}");
        return 1;
    }

    /// <summary>A bigger window gets a sharper virtual screen: the target and the art follow its scale.</summary>
    void FollowWindowScale(in Letterbox letterbox)
    {
        var scale = RenderScale.For(letterbox);
        if (scale == renderScale) return;
        renderScale = scale;
        UnloadRenderTexture(target);
        target = LoadTarget(scale);
        preparer.Scale = scale;
        textures.Clear();
        startup.Log.Info($"Render scale now {scale}");
    }

    static RenderTexture2D LoadTarget(float scale)
    {
        var rt = LoadRenderTexture((int)(Camera.VirtualWidth * scale), (int)(Camera.VirtualHeight * scale));
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    static Letterbox CurrentLetterbox() => Letterbox.Fit(GetScreenWidth(), GetScreenHeight());

    public void Dispose()
    {
        // However the window ends (closed, quit confirmed, frame limit), the progress is kept.
        world.Progress.Save();
        world.Dispose();
        (audio as IDisposable)?.Dispose();
        textures.Dispose();
        silhouette.Dispose();
        if (font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
        UnloadRenderTexture(target);
    }
}
