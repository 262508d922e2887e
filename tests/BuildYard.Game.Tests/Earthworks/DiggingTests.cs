/*
 * Checks the digging components on the scene that EarthworksFixture builds. holeAnim chooses its
 * effect from num and leaves num as it is, while increament moves the count on, so a stroke calls
 * them in that order and then idle. The results are read from the hole's visibility, the state
 * numbers and the sandSmoke objects left in the world.
 */
using static BuildYard.Game.Tests.JobScene;

namespace BuildYard.Game.Tests.Earthworks;

public class DiggingTests
{
    [Theory]
    // stage, no particles -> hole shown, hole state (-1 left alone), sand bursts
    [InlineData(0, false, true, -1, 1)]
    [InlineData(0, true, true, -1, 0)]
    [InlineData(1, false, false, 1, 1)]
    [InlineData(2, false, false, 2, 1)]
    [InlineData(2, true, false, 2, 0)]
    [InlineData(3, false, false, -1, 0)]
    [InlineData(-1, false, false, -1, 0)]
    public void HoleAnim_acts_on_the_stage_num_names(int stage, bool noParticles, bool shown, int holeState, int bursts)
    {
        using var job = new EarthworksFixture();
        Assert.False(job.Hole.ActiveSelf);
        job.Control.chkIfNotUseParticles = noParticles;
        job.Control.num = stage;
        job.ResetStates();

        job.Control.holeAnim();

        Assert.Equal(shown, job.Hole.ActiveSelf);
        Assert.Equal(holeState, State(job.Hole));
        var sand = job.EffectsNamed("sandSmoke");
        Assert.Equal(bursts, sand.Count);
        Assert.All(sand, s => Assert.Equal(job.SandPos.Transform.Position, s.Transform.Position));
        Assert.Equal(stage, job.Control.num);
    }

    [Fact]
    public void Three_strokes_dig_the_hole_and_further_strokes_do_nothing()
    {
        using var job = new EarthworksFixture();
        for (var stroke = 0; stroke < 5; stroke++)
        {
            job.Control.holeAnim();
            job.Control.increament();
            job.Control.idle();
        }
        // The count runs on past the last stage. Strokes at num 0, 1 and 2 each burst sand, and
        // those at 3 and 4 find no stage, which leaves the hole in state 2.
        Assert.Equal(5, job.Control.num);
        Assert.True(job.Hole.ActiveSelf);
        Assert.Equal(2, State(job.Hole));
        Assert.Equal(0, State(job.Digger));
        Assert.Equal(3, job.EffectsNamed("sandSmoke").Count);
    }

    [Fact]
    public void FinDigging_starts_the_truck_and_its_container_and_raises_the_own_sprite()
    {
        using var job = new EarthworksFixture();
        job.ResetStates();

        job.Fin.finDigging();

        Assert.Equal(1, State(job.TruckContainer));
        Assert.Equal(1, State(job.Truck));
        // The fixture gives the sprite order 7, so 28 shows that finDigging set it.
        Assert.Equal(28, job.DiggerSprite.SortingOrder);
    }
}
