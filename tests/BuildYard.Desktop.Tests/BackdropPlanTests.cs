using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Drawing;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;
using Raylib_cs;

namespace BuildYard.Desktop.Tests;

public class BackdropPlanTests
{
    static readonly Rectangle View = new(0, 0, 1280, 720);
    static readonly Color4 Sky = new(0.5f, 0.8f, 1f);
    static readonly ArtTexture Art = new(default, ArtCoverage.Opaque);

    static ArtPlacement Picture(float x, float y, float w, float h, bool silhouette = false) =>
        new(Art, new Vector2(x, y), w, h, 0f, false, Vector2.Zero, new Color4(1, 1, 1), silhouette);

    static readonly ArtPlacement FullSky = Picture(640, 360, 1280, 720);
    static readonly ArtPlacement Hills = Picture(640, 560, 1280, 320);

    /// <summary>Hands the plan frame after frame of objects, one picture each, in the given layers (tier and order, as numbers).</summary>
    sealed class Player
    {
        public readonly BackdropPlan Plan = new();

        public void Frame(params (ArtPlacement Picture, int Layer, bool Silhouettes)[] objects) => Frame(View, objects);

        public void Frame(Rectangle view, params (ArtPlacement Picture, int Layer, bool Silhouettes)[] objects)
        {
            Plan.Begin();
            foreach (var (picture, layer, silhouettes) in objects)
            {
                Plan.Add(picture);
                Plan.EndObject(layer, silhouettes);
            }
            Plan.Decide(view, Sky, 1280, 720);
        }

        public void Run(int n, Func<int, (ArtPlacement, int, bool)[]> objects)
        {
            for (var i = 0; i < n; i++) Frame(objects(i));
        }
    }

    static (ArtPlacement, int, bool) O(ArtPlacement p, int layer, bool silhouettes = false) => (p, layer, silhouettes);

    [Fact]
    public void A_still_run_is_composed_once_after_holding_still_and_then_only_copied()
    {
        var f = new Player();
        f.Run(BackdropPlan.SteadyFrames, _ => [O(FullSky, 0), O(Hills, 1)]);
        Assert.Equal(0, f.Plan.Objects);
        f.Frame(O(FullSky, 0), O(Hills, 1));
        Assert.True(f.Plan.Recompose);
        Assert.Equal(2, f.Plan.Objects);
        Assert.Equal([FullSky, Hills], f.Plan.Composed);
        f.Run(50, _ => [O(FullSky, 0), O(Hills, 1)]);
        Assert.False(f.Plan.Recompose);
        Assert.Equal(1, f.Plan.Compositions);
        Assert.Empty(f.Plan.Holes);
    }

    [Fact]
    public void A_picture_that_keeps_moving_is_a_hole_drawn_again_and_never_composed()
    {
        var f = new Player();
        ArtPlacement Cloud(int frame) => Picture(200 + frame, 100, 200, 100);
        f.Run(60, i => [O(FullSky, 0), O(Cloud(i), 1), O(Hills, 2)]);
        Assert.Equal(3, f.Plan.Objects);
        Assert.Equal([FullSky, Hills], f.Plan.Composed);
        Assert.False(f.Plan.IsSteady(1));
        var hole = Assert.Single(f.Plan.Holes);
        // The cloud from x 159 to 359 (frame 59), and a pixel more each way.
        Assert.Equal(new Rectangle(158, 49, 202, 102), hole);
        Assert.Equal(1, f.Plan.Compositions);
    }

    [Fact]
    public void A_part_that_moves_leaves_the_backdrop_at_once_and_comes_back_once_it_landed()
    {
        var f = new Player();
        var resting = Picture(300, 400, 150, 150);
        var landed = Picture(900, 400, 150, 150);
        f.Run(20, _ => [O(FullSky, 0), O(resting, 1)]);
        Assert.Equal([FullSky, resting], f.Plan.Composed);
        // Dragged: the first frame it moves, the backdrop is composed again without it.
        f.Run(30, i => [O(FullSky, 0), O(Picture(300 + i * 20, 400, 150, 150), 1)]);
        Assert.Equal(2, f.Plan.Compositions);
        Assert.Equal([FullSky], f.Plan.Composed);
        // Having moved out once, it must hold still twice as long to come back.
        f.Run(2 * BackdropPlan.SteadyFrames, _ => [O(FullSky, 0), O(landed, 1)]);
        Assert.Equal([FullSky], f.Plan.Composed);
        f.Frame(O(FullSky, 0), O(landed, 1));
        Assert.Equal([FullSky, landed], f.Plan.Composed);
        Assert.Equal(3, f.Plan.Compositions);
    }

    [Fact]
    public void What_moves_now_and_then_soon_stays_out_rather_than_being_composed_again_and_again()
    {
        var f = new Player();
        // A hint's hand: slides for 20 frames, rests for 40, over and over, for a minute.
        f.Run(3600, i => [O(FullSky, 0), O(Hills, 1), O(Picture(400 + Math.Min(i % 60, 20) * 10, 300, 120, 140), 2)]);
        Assert.InRange(f.Plan.Compositions, 1, 8);
        Assert.Equal([FullSky, Hills], f.Plan.Composed);
    }

    [Fact]
    public void A_layer_with_silhouettes_joins_only_whole_and_a_part_moving_in_it_is_a_hole_with_room_for_its_rim()
    {
        var f = new Player();
        var slot = Picture(640, 400, 300, 200, silhouette: true);
        f.Run(30, i => [O(FullSky, 0), O(slot, 1, true), O(Picture(100 + i, 600, 100, 100), 1, true), O(Hills, 2)]);
        Assert.Equal(4, f.Plan.Objects);
        Assert.Equal([FullSky, slot, Hills], f.Plan.Composed);
        Assert.Single(f.Plan.Holes);
        // A moving silhouette's hole takes in its rim too.
        var moving = new Player();
        moving.Run(30, i => [O(FullSky, 0), O(Picture(300 + i, 300, 100, 100, silhouette: true), 1, true), O(slot, 1, true)]);
        var rim = SilhouetteLayer.RimWidth(View);
        Assert.True(Assert.Single(moving.Plan.Holes).Width >= 100 + 2 * rim);

        // Too big a hole in the layer: the run may not end inside the layer, so it ends before it.
        var big = new Player();
        big.Run(30, i => [O(FullSky, 0), O(Hills, 1), O(slot, 2, true), O(Picture(640 + i, 360, 1280, 720), 2, true)]);
        Assert.Equal(2, big.Plan.Objects);
        Assert.Equal([FullSky, Hills], big.Plan.Composed);
    }

    [Fact]
    public void A_picture_appearing_or_going_low_in_the_run_leaves_the_pictures_above_it_steady()
    {
        var f = new Player();
        var sun = Picture(1100, 100, 150, 150);
        f.Run(20, _ => [O(FullSky, 0), O(Hills, 2), O(sun, 3)]);
        var composed = f.Plan.Compositions;
        var cloud = Picture(300, 100, 200, 100);
        // A cloud shows up between the sky and the hills, holds still, then goes again.
        f.Run(BackdropPlan.SteadyFrames + 1, _ => [O(FullSky, 0), O(cloud, 1), O(Hills, 2), O(sun, 3)]);
        Assert.Equal([FullSky, cloud, Hills, sun], f.Plan.Composed);
        f.Frame(O(FullSky, 0), O(Hills, 2), O(sun, 3));
        Assert.Equal([FullSky, Hills, sun], f.Plan.Composed);
        // Once on its way in (the hills and sun wait for nothing) and once on its way out.
        Assert.Equal(composed + 2, f.Plan.Compositions);
    }

    [Fact]
    public void The_run_ends_where_holes_would_cost_more_than_they_save_and_nothing_small_is_copied()
    {
        var f = new Player();
        // A moving picture as big as the view: the run ends before it.
        f.Run(30, i => [O(FullSky, 0), O(Picture(640 + i, 360, 1280, 720), 1), O(Hills, 2)]);
        Assert.Equal(1, f.Plan.Objects);
        Assert.Empty(f.Plan.Holes);

        // Only a small still picture: copying a whole view for it costs more than drawing it.
        var small = new Player();
        small.Run(30, _ => [O(Picture(100, 100, 100, 100), 0)]);
        Assert.Equal(0, small.Plan.Objects);
    }

    [Fact]
    public void A_new_view_composes_again()
    {
        var f = new Player();
        f.Run(20, _ => [O(FullSky, 0)]);
        f.Frame(new Rectangle(0, 40, 1280, 640), O(FullSky, 0));
        Assert.True(f.Plan.Recompose);
        Assert.Equal(2, f.Plan.Compositions);
    }
}
