using System.Diagnostics;
using BuildYard.Content;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Window;
using BuildYard.Game;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Bench;

/// <summary>
/// What a scene's first frame uploads in a 1280x720 window: its art (the scene's and its templates', as
/// the load prepares it at the window's render scale, read from a warm disk cache) handed to the GPU the
/// way the window does it before its first frame, all at once, in a fresh process each run as at a start
/// (a process that uploaded before reuses the memory its driver freed and uploads faster). Prints the
/// texture bytes, the pictures and the median upload time. Needs a display.
/// <c>dotnet run -c Release --project bench/BuildYard.Bench -- upload [scene] [level] [runs]</c>
/// </summary>
public static class UploadMeasure
{
    public static int Run(string[] args)
    {
        var scene = args.Length > 1 ? args[1] : "home";
        var level = args.Length > 2 && int.TryParse(args[2], out var l) ? l : 0;
        var runs = args.Length > 3 && int.TryParse(args[3], out var r) ? r : 7;
        var cache = Directory.CreateTempSubdirectory("by-bench-upload-").FullName;
        try
        {
            Child(scene, level, cache);   // rasterises into the cache
            var results = Enumerable.Range(0, runs).Select(_ => Child(scene, level, cache).Split(' ')).ToList();
            var ms = results.Select(p => double.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray()[runs / 2];
            var (pictures, bytes) = (int.Parse(results[0][0]), long.Parse(results[0][1]));
            Console.WriteLine($"{scene} at level {level}: {pictures} textures, {bytes / 1048576.0:0.00} MiB uploaded in {ms:0.0} ms (median of {runs} starts)");
            return 0;
        }
        finally { Directory.Delete(cache, recursive: true); }
    }

    static string Child(string scene, int level, string cache)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(UploadMeasure).Assembly.Location, "upload-once", scene, level.ToString(), cache }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"upload-once {scene} exited with {process.ExitCode}");
        return output.Trim();
    }

    /// <summary>The child: one scene's art prepared from <c>cache</c> and uploaded; prints "textures bytes ms".</summary>
    public static int Once(string[] args)
    {
        var (scene, level, cache) = (args[1], int.Parse(args[2]), args[3]);
        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(DrawFrameBenchmark.WindowWidth, DrawFrameBenchmark.WindowHeight, "BuildYard upload measure");
        try
        {
            var log = new Log(new MemoryLogSink());
            var scale = RenderScale.For(Letterbox.Fit(DrawFrameBenchmark.WindowWidth, DrawFrameBenchmark.WindowHeight));
            var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
            var preparer = new RasterArtPreparer(library.Art, new DiskArtCache(cache, log), log) { Scale = scale };
            library.ArtPreparer = preparer;
            using var world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log, Services = BenchServices.Headless(log) });
            world.Progress.SetInt("level", level);
            world.Progress.SetInt("single", level);
            world.Scenes.Load(scene);
            world.Step(1f / 60f);
            using var textures = new TextureCache(preparer);
            var started = Stopwatch.GetTimestamp();
            textures.UploadPending(TimeSpan.MaxValue);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Console.WriteLine(FormattableString.Invariant($"{textures.Count} {textures.Bytes} {ms:0.00}"));
            return 0;
        }
        finally { CloseWindow(); }
    }
}
