using System.Numerics;
using BenchmarkDotNet.Attributes;
using BuildYard.Content;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Drawing;
using BuildYard.Desktop.Text;
using BuildYard.Desktop.Window;
using BuildYard.Game;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Bench;

/// <summary>
/// One drawn frame of a settled scene in a 1280x720 window, by the game's drawing (<see cref="ScreenDrawing"/>)
/// against a bare Raylib-cs loop that draws the same pictures at the same places straight into the window
/// the plain way: every picture a mip-mapped texture at its own (native) size, scaled down as it is drawn.
/// The scenes: "home", "game" (level 0's assembly), "wash" (level 7's wash at its busiest, see
/// <see cref="WashStage"/>), "finale", "drag" (level 0's assembly with a part held and carried round
/// in circles, away from its slot) and "hint" (level 0's assembly left alone until its idle hint pulses
/// a loose part and its slot, as while a child hesitates). The game's world goes on between its frames (clouds drift,
/// water runs), as in play; the bare loop draws the pictures where they were when it took them.
/// The Ratio column is the game's cost over the bare loop's. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>.
/// </summary>
[MemoryDiagnoser]
public class DrawFrameBenchmark
{
    public const int WindowWidth = 1280, WindowHeight = 720;

    string cacheFolder = "";
    World world = null!;
    ScreenDrawing drawing = null!;
    TextureCache plain = null!;
    Letterbox letterbox;
    BareSprite[] bare = [];
    Color background;

    [Params("game", "home", "wash", "finale", "drag", "hint")]
    public string Scene { get; set; } = "";

    /// <summary>A picture, or a round dot where it has no texture.</summary>
    readonly record struct BareSprite(Texture2D? Texture, Rectangle Destination, float Rotation, Color Tint);

    [GlobalSetup]
    public void Setup()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        InitWindow(WindowWidth, WindowHeight, "BuildYard draw benchmark");
        SetTargetFPS(0);
        letterbox = Letterbox.Fit(WindowWidth, WindowHeight);

        var log = new Log(new MemoryLogSink());
        var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
        cacheFolder = Directory.CreateTempSubdirectory("by-bench-draw-").FullName;
        var scale = RenderScale.For(letterbox);
        var preparer = new RasterArtPreparer(library.Art, new DiskArtCache(cacheFolder, log), log) { Scale = scale };
        library.ArtPreparer = preparer;
        drawing = new ScreenDrawing(preparer, FontLoader.Prepare(log, library.DefaultStrings).Atlas, scale, log);
        plain = new TextureCache(new RasterArtPreparer(library.Art, new DiskArtCache(Path.Combine(cacheFolder, "plain"), log), log) { Scale = 1f, Plain = true });
        world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log, Services = BenchServices.Headless(log) });
        switch (Scene)
        {
            case "wash": WashStage.Reach(world, GameFrame); break;
            case "finale":
                // As after the last level: every level done.
                world.Progress.SetInt("level", 9);
                world.Progress.SetInt("single", 9);
                world.Scenes.Load("finale");
                break;
            case "drag":
                world.Scenes.Load("game");
                HoldPart();
                break;
            case "hint":
                world.Scenes.Load("game");
                // Untouched past the hint's idle time (six seconds): from then on it pulses, round after round.
                for (var i = 0; i < 8 * 60; i++) StepUndrawn();
                break;
            default: world.Scenes.Load(Scene); break;
        }
        for (var i = 0; i < 120; i++) Step();
        bare = Capture();
        background = Colors.ToRaylib(world.Camera.Background);
        if (Environment.GetEnvironmentVariable("DRAW_LIST") is not null) PrintDrawList();
        Console.WriteLine($"// {Scene}: the game draws {drawing.Renderer.LastDrawnObjects} objects, the bare loop {bare.Length} pictures, render scale {drawing.RenderScale}, background {(drawing.Renderer.LastSkippedBackground ? "covered" : "cleared")}{Backdrop()}");
    }

    /// <summary>With DRAW_LIST set: what the game draws, in its drawing order, with tier, order and sizes.</summary>
    void PrintDrawList()
    {
        var projection = new Projection(world.Camera, drawing.RenderScale, new Vector2(letterbox.OffsetX, letterbox.OffsetY));
        foreach (var o in world.Objects.Where(o => o.ActiveInHierarchy).OrderBy(o => o, Comparer<SceneObject>.Create(DrawOrder.Compare)))
        {
            var parts = string.Join(",", o.Components.Where(c => c.IsActiveAndEnabled && c is SpriteView or Widget or ParticleEffect).Select(c => c switch
            {
                SpriteView s => $"sprite {s.Sprite} {s.Material} {s.Size.X * o.Transform.LossyScale.X * projection.PixelsPerUnit(o.InScreenSpace):0}x{s.Size.Y * o.Transform.LossyScale.Y * projection.PixelsPerUnit(o.InScreenSpace):0} a{s.Color.A:0.00}",
                ImageWidget i => $"image {i.Sprite} {i.Material}",
                _ => c.GetType().Name,
            }));
            if (parts.Length > 0) Console.WriteLine($"//   {o.Name} t{DrawOrder.Tier(o)} o{DrawOrder.SortingOrder(o)}: {parts}");
        }
    }

    public int Compositions => drawing.Renderer.Backdrop.Compositions;

    string Backdrop()
    {
        var plan = drawing.Renderer.Backdrop;
        return $", backdrop of {plan.Objects} objects ({plan.Composed.Count} steady pictures, {plan.Holes.Count} holes, composed {plan.Compositions} times)";
    }

    /// <summary>A new window size: the drawing follows it as in play (the art stays at its raster scale).</summary>
    public void Resize(int width, int height)
    {
        SetWindowSize(width, height);
        // The new size is seen once the window's events are read, at the end of a frame.
        for (var i = 0; i < 3; i++)
        {
            BeginDrawing();
            EndDrawing();
        }
        letterbox = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Plays on until the backdrop has formed at the window's size; how many objects it stands for.</summary>
    public int Settle()
    {
        for (var i = 0; i < 90; i++) Step();
        return drawing.Renderer.Backdrop.Objects;
    }

    /// <summary>The window's pixels of the game's frame of the world as it stands, with the backdrop or drawn straight.</summary>
    public Image Shot(bool useBackdrop)
    {
        var shot = default(Image);
        drawing.Renderer.UseBackdrop = useBackdrop;
        drawing.WindowOverlay = () =>
        {
            Rlgl.DrawRenderBatchActive();
            shot = LoadImageFromScreen();
        };
        GameFrame();
        drawing.WindowOverlay = null;
        drawing.Renderer.UseBackdrop = true;
        return shot;
    }

    /// <summary>One logic step and the game's frame of it, as in play.</summary>
    public void Step()
    {
        StepUndrawn();
        GameFrame();
    }

    public void StepUndrawn()
    {
        beforeStep?.Invoke();
        world.Step(1f / 60f);
    }

    Action? beforeStep;

    /// <summary>The child's finger on the rear wheel, from then on carrying it round a circle in the sky.</summary>
    void HoldPart()
    {
        for (var i = 0; i < 60; i++) Step();
        // The loose part (its slot's picture is the same art, in the silhouette material).
        var wheel = world.Objects.First(o => o.ActiveInHierarchy && o.GetComponent<BuildYard.Game.AssemblyStage.draging>() is not null
            && o.GetComponent<ImageWidget>() is { Sprite: "tractor/rearWheel" });
        world.Input.PointerPosition = world.Camera.WorldToScreen(wheel.Transform.Position);
        world.Input.PointerDown = true;
        Step();
        var turn = 0f;
        beforeStep = () =>
        {
            turn += 0.05f;
            world.Input.PointerPosition = world.Camera.WorldToScreen(new Vector3(-2f + 1.5f * MathF.Cos(turn), 1.5f + 1f * MathF.Sin(turn), 0));
        };
    }

    /// <summary>Where each picture the game draws lands in the window, worked out once.</summary>
    BareSprite[] Capture()
    {
        var projection = new Projection(world.Camera, letterbox.Scale);
        var offset = new Vector2(letterbox.OffsetX, letterbox.OffsetY);
        var list = new List<BareSprite>();
        world.RefreshHierarchyOrder();
        foreach (var o in world.Objects.Where(o => o.ActiveInHierarchy).OrderBy(o => o, Comparer<SceneObject>.Create(DrawOrder.Compare)))
        {
            var screen = o.InScreenSpace;
            var scale = o.Transform.LossyScale;
            var ppu = projection.PixelsPerUnit(screen);
            var center = projection.ToTarget(o.Transform.Position, screen) + offset;
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                var (art, size, color) = c switch
                {
                    SpriteView s => (s.Sprite, s.Size, s.Color),
                    ImageWidget i => (i.Sprite, o.Transform.Size, i.Color),
                    ButtonWidget b => (b.Sprite, o.Transform.Size, b.Color),
                    _ => ("", Vector2.Zero, default(Color4)),
                };
                if (c is ParticleEffect effect) AddParticles(effect, projection, offset, list);
                if (art.Length == 0 || drawing.Textures.Get(art) is null || plain.Get(art) is not { } texture) continue;
                var w = MathF.Abs(size.X * scale.X * ppu);
                var h = MathF.Abs(size.Y * scale.Y * ppu);
                list.Add(new BareSprite(texture.Texture, new Rectangle(center.X, center.Y, w, h), -o.Transform.Angle, Colors.ToRaylib(color)));
            }
        }
        return list.ToArray();
    }

    void AddParticles(ParticleEffect effect, in Projection projection, Vector2 offset, List<BareSprite> list)
    {
        var screen = effect.SceneObject.InScreenSpace;
        var ppu = projection.PixelsPerUnit(screen);
        var texture = effect.Sprite.Length == 0 ? null : plain.Get(effect.Sprite);
        var aspect = texture is null ? 1f : texture.Height / (float)Math.Max(1, texture.Width);
        foreach (ref readonly var p in effect.Particles)
        {
            effect.Appearance(p, out var color, out var size);
            if (size <= 0 || color.A <= 0) continue;
            var center = projection.ToTarget(p.Position, screen) + offset;
            var px = size * ppu;
            list.Add(new BareSprite(texture?.Texture, new Rectangle(center.X, center.Y, px, px * aspect), -p.Angle, Colors.ToRaylib(color)));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        drawing.Dispose();
        plain.Dispose();
        CloseWindow();
        Directory.Delete(cacheFolder, recursive: true);
    }

    /// <summary>The game's frame of the world as it stands (<see cref="Step"/> moves it on).</summary>
    [Benchmark]
    public void GameFrame() => drawing.Present(world, letterbox);

    [Benchmark(Baseline = true)]
    public void BareFrame()
    {
        BeginDrawing();
        ClearBackground(background);
        foreach (var s in bare)
        {
            var d = s.Destination;
            if (s.Texture is not { } t)
            {
                DrawCircleV(new Vector2(d.X, d.Y), d.Width * 0.5f, s.Tint);
                continue;
            }
            DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), d, new Vector2(d.Width * 0.5f, d.Height * 0.5f), s.Rotation, s.Tint);
        }
        EndDrawing();
    }
}

/// <summary>
/// The same comparison in one process, frame for frame: game and bare frames in alternating rounds, so
/// both meet the same machine load. Prints the median frame times and their ratio.
/// <c>dotnet run -c Release --project bench/BuildYard.Bench -- draw-ratio [scene] [rounds]</c>
/// </summary>
public static class DrawRatio
{
    public static int Run(string[] args)
    {
        var scene = args.Length > 1 ? args[1] : "game";
        var rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 15;
        const int framesPerRound = 60;
        var bench = new DrawFrameBenchmark { Scene = scene };
        bench.Setup();
        var game = new List<double>();
        var bare = new List<double>();
        var watch = new System.Diagnostics.Stopwatch();
        var allocated = 0L;
        var compositions = bench.Compositions;
        for (var round = 0; round < rounds; round++)
        {
            // The game's world moves on between its frames, untimed: only the drawing is measured.
            var drawing = TimeSpan.Zero;
            for (var i = 0; i < framesPerRound; i++)
            {
                bench.StepUndrawn();
                var before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                bench.GameFrame();
                drawing += watch.Elapsed;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            game.Add(drawing.TotalMilliseconds / framesPerRound);
            watch.Restart();
            for (var i = 0; i < framesPerRound; i++) bench.BareFrame();
            bare.Add(watch.Elapsed.TotalMilliseconds / framesPerRound);
        }
        compositions = bench.Compositions - compositions;
        bench.Cleanup();
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        // Round by round too: a round's game and bare frames met nearly the same load.
        var pairs = game.Zip(bare, (x, y) => x / y).ToList();
        var g = Median(game);
        var b = Median(bare);
        Console.WriteLine($"{scene}: game frame {g:0.00} ms, bare frame {b:0.00} ms, ratio {g / b:0.00} (pair by pair {Median(pairs):0.00}; {rounds} rounds of {framesPerRound} frames, {DrawFrameBenchmark.WindowWidth}x{DrawFrameBenchmark.WindowHeight})");
        Console.WriteLine($"// {scene}: the game's frames allocated {allocated} B in all, its backdrop was composed {compositions} times while measured");
        return 0;
    }
}
