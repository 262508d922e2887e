/*
 * Times World.Step on a world that Setup builds once and each Frame call moves on from where the
 * last one left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Bench;

/// <summary>One steady frame of a synthetic scene: 500 objects, each with a sprite, a collider and a per-frame component.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    World world = null!;

    sealed class Drifter : Component
    {
        public float Phase { get; set; }
        protected override void Step()
        {
            Phase += World.Clock.DeltaTime;
            var p = Transform.LocalPosition;
            // The sine changes sign as Phase grows, so objects sway near their start instead of
            // wandering off over a long run.
            Transform.LocalPosition = new Vector3(p.X + MathF.Sin(Phase) * 0.001f, p.Y, p.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        using (world.BeginBuild())
        {
            for (var i = 0; i < 500; i++)
            {
                var o = world.CreateObject($"o{i}");
                // Integer division gives 20 rows of 25: object 499 is column 24, row 19, at (7.8,
                // 4.5). The spacing exceeds the collider size, so boxes start apart.
                o.Transform.Position = new Vector3(i % 25 * 0.7f - 9, i / 25 * 0.5f - 5, 0);
                o.AddComponent<SpriteView>().Sprite = "wheel";
                var c = o.AddComponent<BoxCollider2D>();
                c.Size = new Vector2(0.6f, 0.4f);
                // Different starting phases keep neighbours from moving in unison.
                o.AddComponent<Drifter>().Phase = i;
            }
        }
        // Two simulated seconds run untimed, so start-up work stays out of the measurement.
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
