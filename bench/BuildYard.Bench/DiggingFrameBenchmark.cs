using BenchmarkDotNet.Attributes;
using BuildYard.Content;
using BuildYard.Game;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;

namespace BuildYard.Bench;

/// <summary>
/// The busiest earthworks frame, from the shipped level 1 mid-job: the excavator scooping at the dig site
/// (boom, stick, bucket and the slewing upper body animated, clip events firing), the hole open, the truck
/// waiting, and the sand burst of each scoop. The first scoop is tapped through the pointer; after that every
/// scoop that ends is started again straight away at the same stage of the hole, so the frames repeat for as
/// long as the benchmark runs. <see cref="Scoop"/> is one whole scoop: with <see cref="Effects"/> on, its
/// Allocated column is the one sand burst (an effect instance) the scoop creates; with them off, zero.
/// </summary>
[MemoryDiagnoser]
public class DiggingFrameBenchmark
{
    const float Delta = GameLoop.Delta;
    /// <summary>One scoop (2.6 s) and the frame that starts the next.</summary>
    const int ScoopFrames = 157;

    World world = null!;
    controlAnimation digger = null!;
    StateMachine arm = null!;

    [Params(true, false)]
    public bool Effects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var library = ContentLibrary.Open(ContentLocation.Root, typeof(GameAssembly).Assembly);
        world = new World(new WorldOptions { Scenes = library, Templates = library, Services = BenchServices.Headless() });
        world.Progress.SetInt("level", 1);
        world.Progress.SetInt("single", 1);
        world.Scenes.Load("game");
        foreach (var o in world.Objects.ToList())
            if (o.Parent is null && o.Name.StartsWith("level", StringComparison.Ordinal) && o.Name != "level1") world.DestroyImmediate(o);
        world.FindByPath("level1")!.SetActive(true);
        world.FindByPath("level1/assembly")!.SetActive(false);
        world.FindByPath("level1/excavator")!.SetActive(true);

        var job = world.FindByPath("level1/excavator/job")!;
        var collider = job.GetComponent<Collider2D>()!;
        var upper = world.FindByPath("level1/excavator/job/vehicle/upper")!;
        digger = upper.GetComponent<controlAnimation>()!;
        digger.chkIfNotUseParticles = !Effects;
        arm = upper.GetComponent<StateMachine>()!;

        // The excavator drives to the dig site; the child taps it once it has stopped.
        for (var i = 0; i < 60 * 10 && !collider.Enabled; i++) world.Step(Delta);
        world.Input.PointerPosition = world.Camera.WorldToScreen(new System.Numerics.Vector3(collider.WorldCenter, 0));
        world.Input.PointerDown = true;
        world.Step(Delta);
        world.Input.PointerDown = false;
        for (var i = 0; i < 3 * ScoopFrames; i++) Step();
        if (digger.num is < 1 or > 2 || arm.State != 1 || !world.FindByPath("level1/excavator/hole")!.ActiveSelf)
            throw new InvalidOperationException("the excavator is not digging");
    }

    /// <summary>
    /// One frame; a scoop that has ended starts again with the hole at the same stage. (A tap would do the
    /// same, but would also start the tap's lock-out, which belongs to the input, not to the steady frame.)
    /// </summary>
    void Step()
    {
        world.Step(Delta);
        if (arm.State != 0) return;
        digger.num = 1;
        AnimState.Set(arm, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => Step();

    [Benchmark]
    public void Scoop()
    {
        for (var i = 0; i < ScoopFrames; i++) Step();
    }
}
