using System.Numerics;
using BenchmarkDotNet.Attributes;
using BuildYard.Content;
using BuildYard.Game;
using BuildYard.Game.Wash;
using BuildYard.Runtime;

namespace BuildYard.Bench;

/// <summary>The logic of the wash's busiest steady frame (see <see cref="WashStage"/>).</summary>
[MemoryDiagnoser]
public class WashFrameBenchmark
{
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
        world = new World(new WorldOptions { Scenes = library, Templates = library, Services = BenchServices.Headless() });
        WashStage.Reach(world);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}

/// <summary>
/// Brings a world to the wash's busiest steady frame, from the shipped level 7: all 39 bubble patches and
/// 11 dirt spots on the truck, the brush in place and the hose held with its water running and both water
/// effects playing. The stream is aimed beside the spots so the frame stays the same from one step to the next.
/// </summary>
static class WashStage
{
    public static void Reach(World world, Action? afterStep = null)
    {
        void Steps(int n)
        {
            for (var i = 0; i < n; i++)
            {
                world.Step(1f / 60f);
                afterStep?.Invoke();
            }
        }

        // The level chooser shows the stored level: choose the wash, or it hides level 7 again at start.
        world.Progress.SetInt("level", 7);
        world.Progress.SetInt("single", 7);
        world.Scenes.Load("game");
        foreach (var o in world.Objects.ToList())
            if (o.Parent is null && o.Name.StartsWith("level", StringComparison.Ordinal) && o.Name != "level7") world.DestroyImmediate(o);
        world.FindByPath("level7")!.SetActive(true);
        world.FindByPath("level7/assembly")!.SetActive(false);
        world.FindByPath("level7/wash")!.SetActive(true);
        Steps(5);

        // Soap every spot: the sponge visits each one.
        var sponge = world.FindByPath("level7/wash/sponge")!;
        foreach (var spot in world.FindByPath("level7/wash/soapSpots")!.Children.ToList())
        {
            sponge.Transform.Position = spot.Transform.Position;
            Steps(1);
        }
        sponge.Transform.Position = new Vector3(-4.2f, -1.35f, 0);
        world.FindByPath("level7/wash/hose")!.SetActive(true);
        Steps(120);

        // Hold the hose with its water running beside the truck, and its water effects playing.
        var handle = world.Singletons.Get<pipeDrag>()!;
        world.Input.PointerPosition = world.Camera.WorldToScreen(handle.Transform.Position);
        world.Input.PointerDown = true;
        Steps(1);
        world.Input.PointerPosition = world.Camera.WorldToScreen(new Vector3(-4f, 2.5f, 0));
        Steps(2);
        foreach (var fx in handle.particles) fx.Play();
        world.FindByPath("level7/wash/hose/handle/water/foam")!.SetActive(true);
        Steps(120);
        if (world.CountWithTag("bubbles") != 39 || world.CountWithTag("dirt") != 11 || !handle.chkActive)
            throw new InvalidOperationException("the wash's busiest frame was not reached");
    }
}
