using BenchmarkDotNet.Attributes;
using BuildYard.Content;
using BuildYard.Desktop.Art;
using BuildYard.Game;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Bench;

/// <summary>
/// A start-up's load of the "home" scene as the window does it: open the content, prepare the scene and
/// its templates' art (rasterised, or read from the disk art cache) and build it into a world. GPU upload
/// is not included; it needs a window.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    string contentRoot = "";
    string cacheRoot = "";
    string warmCache = "";
    int coldRuns;

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = ContentLocation.Root;
        cacheRoot = Directory.CreateTempSubdirectory("by-bench-cache-").FullName;
        warmCache = Path.Combine(cacheRoot, "warm");
        Load(warmCache);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(cacheRoot, recursive: true);

    /// <summary>First start on a machine: every picture is rasterised.</summary>
    [Benchmark]
    public int HomeColdCache() => Load(Path.Combine(cacheRoot, $"cold{coldRuns++}"));

    /// <summary>Every later start: the pictures come from the disk cache.</summary>
    [Benchmark(Baseline = true)]
    public int HomeWarmCache() => Load(warmCache);

    int Load(string cacheFolder)
    {
        var log = new Log(new MemoryLogSink());
        var library = ContentLibrary.Open(contentRoot, typeof(GameAssembly).Assembly);
        var preparer = new RasterArtPreparer(library.Art, new DiskArtCache(cacheFolder), log);
        library.ArtPreparer = preparer;
        using var world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log, Services = BenchServices.Headless(log) });
        world.Scenes.Load("home");
        var ready = 0;
        while (preparer.TryTakeReady(out _)) ready++;
        return ready + world.Objects.Count;
    }
}

/// <summary>Rasterising one vehicle part, and making its mipmaps.</summary>
[MemoryDiagnoser]
public class SvgRasterBenchmark
{
    byte[] svg = [];
    ArtInfo part = null!;
    ArtBitmap raster = null!;

    [GlobalSetup]
    public void Setup()
    {
        var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
        part = library.Art["tractor/body"];
        svg = File.ReadAllBytes(part.FilePath);
        raster = SvgRasterizer.Rasterize(svg, part.Width, part.Height, 1f);
    }

    [Benchmark]
    public ArtBitmap RasterizePart() => SvgRasterizer.Rasterize(svg, part.Width, part.Height, 1f);

    [Benchmark]
    public ArtBitmap MipmapsOfPart() => MipChain.Build(raster);
}

static class ContentLocation
{
    public static string Root => ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
        ?? ContentLibrary.FindContentRoot(Environment.CurrentDirectory)
        ?? throw new InvalidOperationException("content/ not found; run from the repository");
}
