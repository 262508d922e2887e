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

    [Params("game", "home")]
    public string Scene { get; set; } = "";

    readonly record struct BareSprite(Texture2D Texture, Rectangle Destination, float Rotation, Color Tint);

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
        plain = new TextureCache(new RasterArtPreparer(library.Art, new DiskArtCache(Path.Combine(cacheFolder, "plain"), log), log) { Scale = 1f });
        world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log, Services = BenchServices.Headless(log) });
        world.Scenes.Load(Scene);
        for (var i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
            drawing.Present(world, letterbox);
        }
        bare = Capture();
        background = Colors.ToRaylib(world.Camera.Background);
        Console.WriteLine($"// {Scene}: the game draws {drawing.Renderer.LastDrawnObjects} objects, the bare loop {bare.Length} pictures, render scale {drawing.RenderScale}, background {(drawing.Renderer.LastSkippedBackground ? "covered" : "cleared")}");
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
                if (art.Length == 0 || drawing.Textures.Get(art) is null || plain.Get(art) is not { } texture) continue;
                var w = MathF.Abs(size.X * scale.X * ppu);
                var h = MathF.Abs(size.Y * scale.Y * ppu);
                list.Add(new BareSprite(texture.Texture, new Rectangle(center.X, center.Y, w, h), -o.Transform.Angle, Colors.ToRaylib(color)));
            }
        }
        return list.ToArray();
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

    [Benchmark]
    public void GameFrame() => drawing.Present(world, letterbox);

    [Benchmark(Baseline = true)]
    public void BareFrame()
    {
        BeginDrawing();
        ClearBackground(background);
        foreach (var s in bare)
        {
            var t = s.Texture;
            var d = s.Destination;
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
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (frame, into) in new (Action, List<double>)[] { (bench.GameFrame, game), (bench.BareFrame, bare) })
            {
                watch.Restart();
                for (var i = 0; i < framesPerRound; i++) frame();
                into.Add(watch.Elapsed.TotalMilliseconds / framesPerRound);
            }
        }
        bench.Cleanup();
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        var g = Median(game);
        var b = Median(bare);
        Console.WriteLine($"{scene}: game frame {g:0.00} ms, bare frame {b:0.00} ms, ratio {g / b:0.00} ({rounds} rounds of {framesPerRound} frames, {DrawFrameBenchmark.WindowWidth}x{DrawFrameBenchmark.WindowHeight})");
        return 0;
    }
}
