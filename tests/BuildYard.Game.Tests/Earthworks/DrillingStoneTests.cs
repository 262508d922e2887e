/*
 * Tests the stone-drilling job, whose calls share the counter num. hideStone switches off the
 * stone whose index equals num, increament raises num, fin starts the container and the rig once
 * num is at least 5, and drillin only plays dust. The nested Drill builds the scene in a
 * JobFixture. The tests set num directly or make whole strokes, then read the standing stones, the
 * states and the order of starts.
 */
using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Tests.Earthworks;

public class DrillingStoneTests
{
    sealed class Drill : IDisposable
    {
        public readonly JobFixture Job = new("stoneSmoke");
        public drillingStone Stone = null!;
        public SceneObject Container = null!, Rig = null!, Pos = null!;
        public SceneObject[] Stones = [];

        public Drill()
        {
            Job.Build(w =>
            {
                Container = Job.Animated(w, "container");
                Container.AddComponent<BoxCollider2D>().Size = new Vector2(4, 3);
                Rig = Job.Animated(w, "rig", Container);
                Pos = w.CreateObject("tip", Rig);
                Pos.Transform.Position = new Vector3(2.5f, -1.5f, 0);
                Stones = Enumerable.Range(0, 5).Select(i => w.CreateObject("stone" + i)).ToArray();
                Stone = Rig.AddComponent<drillingStone>();
                Stone.pos = Pos;
                // The spread makes a separate collection of the same objects, so Standing sees the
                // stones that hideStone switches off.
                Stone.stones = [.. Stones];
                Stone.container = Container;
            });
        }

        public bool[] Standing => Stones.Select(s => s.ActiveSelf).ToArray();
        public bool ContainerPressable => Container.GetComponent<Collider2D>()!.Enabled;

        public void Dispose() => Job.Dispose();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(5, -1)]
    [InlineData(9, -1)]
    public void hideStone_hides_the_stone_at_the_stroke_count_up_to_4(int num, int hidden)
    {
        using var drill = new Drill();
        drill.Stone.num = num;
        drill.Stone.hideStone();
        // A hidden value of -1 matches no index, so the whole expected row is true. With 2 it is
        // true, true, false, true, true.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i != hidden), drill.Standing);
    }

    [Theory]
    [InlineData(true, new[] { false, false, false, false, false })]
    // Counting first skips stone 0 and finds no stone at 5.
    [InlineData(false, new[] { true, false, false, false, false })]
    public void Five_strokes_break_all_five_stones_only_when_hideStone_comes_first(bool hideFirst, bool[] standing)
    {
        using var drill = new Drill();
        for (var stroke = 0; stroke < 5; stroke++)
        {
            if (hideFirst) { drill.Stone.hideStone(); drill.Stone.increament(); }
            else { drill.Stone.increament(); drill.Stone.hideStone(); }
        }
        Assert.Equal(standing, drill.Standing);
        Assert.Equal(5, drill.Stone.num);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    public void fin_locks_the_container_and_starts_it_and_the_rig_from_5_strokes(int num, bool acts)
    {
        using var drill = new Drill();
        // Only the count is written and no stone is hidden, so the outcome rests on num and not on
        // which stones still stand.
        drill.Stone.num = num;
        drill.Stone.fin();

        Assert.Equal(!acts, drill.ContainerPressable);
        Assert.Equal(acts ? 1 : 0, JobScene.State(drill.Container));
        Assert.Equal(acts ? 1 : 0, JobScene.State(drill.Rig));
        // The two states alone cannot show which object started first. StateOrder notes each entry
        // into state 1, so the container has to come before the rig.
        Assert.Equal(acts ? ["container", "rig"] : [], drill.Job.StateOrder);
    }

    [Fact]
    public void fin_acts_again_on_every_later_call()
    {
        using var drill = new Drill();
        drill.Stone.num = 5;
        drill.Stone.fin();
        // Undoes the three effects of the first call while num stays at 5. If fin remembered that
        // it had run, the collider would stay enabled and both states would stay 0.
        drill.Container.GetComponent<Collider2D>()!.Enabled = true;
        AnimState.Set(drill.Container, 0);
        AnimState.Set(drill.Rig, 0);

        drill.Stone.fin();

        Assert.False(drill.ContainerPressable);
        Assert.Equal(1, JobScene.State(drill.Container));
        Assert.Equal(1, JobScene.State(drill.Rig));
    }

    [Fact]
    public void drillin_plays_stone_dust_at_pos_and_changes_nothing_else()
    {
        using var drill = new Drill();
        drill.Stone.drillin();
        drill.Stone.drillin();

        // Comparing the whole list checks the count as well as the place: two calls must leave two
        // bursts, both where Drill put the tip.
        Assert.Equal([new Vector3(2.5f, -1.5f, 0), new Vector3(2.5f, -1.5f, 0)], drill.Job.EffectPositions("stoneSmoke"));
        Assert.Equal(0, drill.Stone.num);
        Assert.All(drill.Standing, Assert.True);
        Assert.True(drill.ContainerPressable);
    }
}
