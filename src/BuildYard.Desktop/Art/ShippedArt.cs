using BuildYard.Content;
using BuildYard.Content.Indexing;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Window;
using BuildYard.Game;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Art;

/// <summary>
/// Art rasterised when the game is packaged, for the start scene at the sizes a first window usually
/// has (and the window's icon), kept next to the executable in the disk cache's own layout: a first start on a fresh machine
/// reads it rather than rasterising. Read only; the user's own cache takes everything else.
/// </summary>
public static class ShippedArt
{
    public const string FolderName = "prepared-art";

    /// <summary>The game's start size, and the window a 1920x1080 desktop opens it at.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(GameWindow.StartWidth, GameWindow.StartHeight), (1728, 972)];

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>The shipped pictures' SVG checks (every picture's, not only the start scene's), or null when this build carries none.</summary>
    public static string? ChecksFile => File.Exists(ChecksIn(DefaultFolder)) ? ChecksIn(DefaultFolder) : null;

    static string ChecksIn(string folder) => Path.Combine(folder, "art-checks");

    /// <summary>The shipped art next to the executable, or null when this build carries none.</summary>
    public static DiskArtCache? Open(Log log, string? folder = null)
    {
        folder ??= DefaultFolder;
        return Directory.Exists(folder) ? new DiskArtCache(folder, log) { ReadOnly = true } : null;
    }

    /// <summary>
    /// --prepare-art DIR: the start scene's art (with the templates' art the first load prepares too) for
    /// each of <see cref="WindowSizes"/>, written into <paramref name="folder"/>.
    /// </summary>
    public static int Prepare(LaunchOptions options, string folder, TextWriter output, TextWriter error)
    {
        var root = ContentLocator.Find(options.ContentDir, error);
        if (root is null) return 1;
        var log = new Log(new ConsoleLogSink(error));
        var problems = 0;
        // Every picture's check too, so a first start need not parse them either (the libraries below make them).
        var checks = new ArtChecks(ChecksIn(folder));
        foreach (var (width, height) in WindowSizes)
        {
            var scale = RenderScale.For(Letterbox.Fit(width, height));
            // A fresh library each time: only its first preparation hands over the templates' art.
            var library = ContentLibrary.Open(root, checks, typeof(GameAssembly).Assembly);
            if (!library.Has(options.Scene))
            {
                error.WriteLine($"No scene named '{options.Scene}' in {root}");
                return 1;
            }
            var preparer = new CountingPreparer(new RasterArtPreparer(library.Art, new DiskArtCache(folder, log), log) { Scale = scale });
            library.ArtPreparer = preparer;
            library.PrepareAsync(options.Scene, new Progress<float>(), CancellationToken.None).GetAwaiter().GetResult();
            problems += preparer.Failed;
            output.WriteLine($"Prepared {preparer.Prepared} pictures of '{options.Scene}' for a {width}x{height} window (scale {scale:0.###}) in {folder}");
        }
        checks.Save();
        // The window's icon too, so a first start need not load the SVG library for it.
        WindowIcon.Prepare(new DiskArtCache(folder, log)).GetAwaiter().GetResult();
        return problems == 0 ? 0 : 1;
    }

    /// <summary>Prepares through the raster preparer and counts what it made (a failure is logged by it).</summary>
    sealed class CountingPreparer(RasterArtPreparer inner) : IArtPreparer
    {
        int prepared, failed;
        public int Prepared => prepared;
        public int Failed => failed;

        public void Prepare(ArtInfo info)
        {
            if (inner.Load(info) is null) Interlocked.Increment(ref failed);
            else Interlocked.Increment(ref prepared);
        }
    }
}
