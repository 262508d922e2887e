using BenchmarkDotNet.Attributes;
using BuildYard.Content;
using BuildYard.Game;
using BuildYard.Runtime;

namespace BuildYard.Bench;

/// <summary>
/// One steady frame (world step, no drawing) of each real scene, after it has settled for two seconds, and
/// ten seconds of frames in one go, whose Allocated column shows every byte of the scene's repeating loops
/// (the guiding hand goes round about four times).
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    World world = null!;

    [Params("home", "levels", "game")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
        world = new World(new WorldOptions { Scenes = library, Templates = library, Services = BenchServices.Headless() });
        world.Scenes.Load(Scene);
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    [Benchmark]
    public void TenSeconds()
    {
        for (var i = 0; i < 600; i++) world.Step(1f / 60f);
    }
}
