using System.Diagnostics;
using BuildYard.Content;
using BuildYard.Desktop.Art;
using BuildYard.Game;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Bench;

/// <summary>
/// One cold load of the "game" scene showing a level, in a fresh process, as the window does it (content
/// opened, the scene's and the shown level's art rasterised into an empty disk cache, built, one step so
/// the level chooser shows its level). Prints the time, the bytes allocated, the art prepared, the objects
/// built and the peak resident memory; run it several times, in turns with another build, for a comparison.
/// <c>dotnet run -c Release --project bench/BuildYard.Bench -- level-load [level]</c>
/// </summary>
public static class LevelLoadMeasure
{
    public static int Run(string[] args)
    {
        var level = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 5;
        var cache = Directory.CreateTempSubdirectory("by-bench-level-").FullName;
        try
        {
            var watch = Stopwatch.StartNew();
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var log = new Log(new MemoryLogSink());
            var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
            var preparer = new RasterArtPreparer(library.Art, new DiskArtCache(cache), log) { Scale = 2 / 3f };
            library.ArtPreparer = preparer;
            using var world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log });
            world.Progress.SetInt("level", level);
            world.Progress.SetInt("single", level);
            world.Scenes.Load("game");
            world.Step(1f / 60f);
            long artBytes = 0;
            var pictures = 0;
            while (preparer.TryTakeReady(out var ready))
            {
                artBytes += ready.Bitmap.Pixels.LongLength;
                pictures++;
            }
            var ms = watch.Elapsed.TotalMilliseconds;
            var mb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1e6;
            using var self = Process.GetCurrentProcess();
            var shown = world.FindByPath("level" + level) is { ActiveInHierarchy: true };
            Console.WriteLine($"game at level {level}: {ms:0} ms, {mb:0.0} MB allocated, {pictures} pictures ({artBytes / 1048576.0:0.0} MiB) prepared, {world.Objects.Count} objects, peak {self.PeakWorkingSet64 / 1048576} MiB, level shown: {shown}");
            return shown ? 0 : 1;
        }
        finally { Directory.Delete(cache, recursive: true); }
    }
}
