using BenchmarkDotNet.Attributes;
using BuildYard.Content;
using BuildYard.Desktop.Art;
using BuildYard.Game;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Bench;

/// <summary>
/// The warm switch from the level select to the game (goal: under 150 ms): both scenes have been read
/// and their art prepared once, as after the first visit; the switch prepares the plan again (every
/// picture found prepared), tears "levels" down and builds "game" with its level shown and set up.
/// </summary>
[MemoryDiagnoser]
public class SceneSwitchBenchmark
{
    World world = null!;
    string cache = "";

    [GlobalSetup]
    public void Setup()
    {
        cache = Directory.CreateTempSubdirectory("by-bench-switch-").FullName;
        var log = new Log(new MemoryLogSink());
        var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
        library.ArtPreparer = new RasterArtPreparer(library.Art, new DiskArtCache(cache), log);
        world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log, Services = BenchServices.Headless(log) });
        world.Scenes.Load("game");
        world.Step(1f / 60f);
    }

    [IterationSetup]
    public void OnLevelSelect()
    {
        world.Scenes.Load("levels");
        world.Step(1f / 60f);
    }

    [Benchmark]
    public void LevelsToGame()
    {
        world.Scenes.Load("game");
        // The first frame: levelsData shows the chosen level, whose set-up runs.
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(cache, recursive: true);
    }
}
