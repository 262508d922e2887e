using System.Numerics;
using BenchmarkDotNet.Attributes;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Bench;

/// <summary>
/// Load, frame and unload of scenes from 1,000 to 50,000 objects: each cost must grow in step with the
/// object count. The scene is shaped like a level: groups of parts under a few roots, one crowded parent,
/// sprites on all, colliders and buttons on many.
/// </summary>
[MemoryDiagnoser]
public class SceneScaleBenchmark
{
    World world = null!;

    [Params(1_000, 10_000, 50_000)]
    public int Objects { get; set; }

    static World Build(int count)
    {
        var world = new World();
        using (world.BeginBuild())
        {
            var crowd = world.CreateObject("crowd");
            SceneObject? group = null;
            for (var i = 0; i < count; i++)
            {
                // Half go under one crowded parent, the rest in groups of ten under their own roots.
                SceneObject parent;
                if (i % 2 == 0) parent = crowd;
                else
                {
                    if (i % 20 == 1) group = world.CreateObject($"group{i}");
                    parent = group!;
                }
                var o = world.CreateObject($"o{i}", parent);
                // Spread out, so trigger pairs stay few and the physics sweep sees a handful of neighbours; in a
                // shuffled order (7919 is prime), as in a hand-made scene, so the first physics step has to sort.
                o.Transform.LocalPosition = new Vector3(i * 7919L % count * 0.01f - 10, i % 50 * 0.2f - 5, 0);
                o.AddComponent<SpriteView>().Sprite = "wheel";
                if (i % 3 == 0) o.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 0.1f);
                if (i % 7 == 0)
                {
                    o.Transform.Size = new Vector2(10, 10);
                    o.AddComponent<ButtonWidget>();
                }
            }
        }
        return world;
    }

    [IterationSetup(Targets = [nameof(Frame), nameof(Unload)])]
    public void BuildWorld()
    {
        world = Build(Objects);
        world.Step(1f / 60f);
    }

    [IterationCleanup]
    public void DisposeWorld() => world.Dispose();

    [Benchmark, InvocationCount(1)]
    public void Load() => world = Build(Objects);

    [Benchmark, InvocationCount(1)]
    public void Frame() => world.Step(1f / 60f);

    [Benchmark, InvocationCount(1)]
    public void Unload() => world.Dispose();
}
