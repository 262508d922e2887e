using System.Numerics;
using BuildYard.Game.AssemblyStage;
using BuildYard.Autoplay;
using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Content.Tests;

/// <summary>
/// Drops in the shipped assembly stages, through pointer input: a part let go with its centre within a
/// child's finger (120 virtual px) of its outline's centre is placed, from whichever side it comes; it is
/// the only part placed by that drop; and a part let go on another part's outline flies home.
/// </summary>
public class AssemblyDropTests
{
    const float Tolerance = 120f;
    // The press and the drag read the finger at different points: once dragged, a part sits this much
    // further left and higher relative to the finger than where it was pressed.
    static readonly Vector2 DragShift = new(-20f, 10f);

    public static TheoryData<int, string> LevelsAndSides()
    {
        var data = new TheoryData<int, string>();
        for (var level = 0; level <= 9; level++)
            foreach (var side in Sides.Keys) data.Add(level, side);
        return data;
    }

    static readonly Dictionary<string, Vector2> Sides = new()
    {
        ["left"] = new(-1, 0),
        ["right"] = new(1, 0),
        ["below"] = new(0, -1),
        ["above"] = new(0, 1),
    };

    [Theory]
    [MemberData(nameof(LevelsAndSides))]
    public void A_part_let_go_120_px_off_its_outline_centre_is_placed_and_is_the_only_one(int level, string side)
    {
        using var shipped = new ShippedLevel(level);
        var host = shipped.Host;
        var stage = host.World.Singletons.Get<gameManager>()!;
        var finger = new Finger(host.World);
        var direction = Sides[side];

        foreach (var part in stage.parts)
        {
            var slot = part.setPoint!;
            var name = $"level{level} part {part.Partnumber} ('{part.SceneObject.Path}')";
            Assert.False(Touching(host, part, slot), $"{name} touches its own outline while it lies at home");
            var target = finger.ScreenOf(slot) + direction * Tolerance;
            var unplaced = Unplaced(stage);

            var held = Grab(host, finger, part);
            // From well outside, in one jump (contacts are tested where a part is, not along its way), then
            // in small steps in to 120 px off the centre: the part must not arrive from the other side.
            DragCentreTo(host, part, held, target + direction * 200f, steps: 1);
            DragCentreTo(host, part, held, target, steps: 20);
            host.World.Input.PointerDown = false;
            host.Step(30);

            Assert.False(part.SceneObject.ActiveSelf, $"{name}, let go 120 px {side} of its outline's centre, was not placed");
            unplaced.Remove(part);
            Assert.Equal(unplaced, Unplaced(stage));
            Assert.Equal(stage.parts.Length - unplaced.Count, stage.fin);
        }
    }

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7), InlineData(8), InlineData(9)]
    public void A_part_let_go_on_another_parts_outline_flies_home_and_places_nothing(int level)
    {
        using var shipped = new ShippedLevel(level);
        var host = shipped.Host;
        var stage = host.World.Singletons.Get<gameManager>()!;
        var finger = new Finger(host.World);
        var tried = 0;
        foreach (var part in stage.parts)
        {
            // An outline far enough from the part's own that neither the drop nor the glide home touches it.
            var other = stage.parts.Select(p => p.setPoint!).FirstOrDefault(s => s != part.setPoint && !GlideTouchesOwnSlot(part, s));
            if (other is null) continue;
            var home = part.Transform.Position;

            var held = Grab(host, finger, part);
            DragCentreTo(host, part, held, finger.ScreenOf(other), steps: 1);
            host.Step(2);
            host.World.Input.PointerDown = false;
            host.Step(60);

            Assert.True(part.SceneObject.ActiveSelf, $"level{level} part {part.Partnumber} was placed on another part's outline");
            Assert.Equal(0, stage.fin);
            Assert.True(Vector3.Distance(home, part.Transform.Position) < 0.01f, $"level{level} part {part.Partnumber} did not fly home");
            tried++;
        }
        Assert.True(tried > 0, $"level{level}: no part has another outline far from its own");
    }

    /// <summary>Whether the part, let go centred on that outline, would touch its own slot on its way home (20 % a frame).</summary>
    static bool GlideTouchesOwnSlot(draging part, SceneObject other)
    {
        part.SceneObject.GetComponent<Collider2D>()!.GetBounds(out var pMin, out var pMax);
        part.setPoint!.GetComponent<Collider2D>()!.GetBounds(out var sMin, out var sMax);
        var reach = (pMax - pMin + sMax - sMin) / 2f;
        var home = (pMin + pMax) / 2f;
        var own = (sMin + sMax) / 2f;
        var at = other.GetComponent<Collider2D>()!.WorldCenter;
        for (var k = 0; k < 60; k++)
        {
            var d = Vector2.Abs(at - own);
            if (d.X <= reach.X + 0.05f && d.Y <= reach.Y + 0.05f) return true;
            at += (home - at) * 0.2f;
        }
        return false;
    }

    /// <summary>
    /// The bulldozer, part after part onto its outline: each drop places the part dropped and no other,
    /// the push arm and the ram above it included (one picture once, two loose parts now); a miss just
    /// before, picked up again while it glides home, places nothing.
    /// </summary>
    [Fact]
    public void One_drop_places_one_part_in_the_bulldozer()
    {
        using var shipped = new ShippedLevel(9);
        var host = shipped.Host;
        var stage = host.World.Singletons.Get<gameManager>()!;
        var finger = new Finger(host.World);
        foreach (var part in stage.parts)
        {
            var before = Unplaced(stage);
            // A miss first: let go short of the outline, then grab it again at once from where it glides.
            var held = Grab(host, finger, part);
            DragCentreTo(host, part, held, finger.ScreenOf(part.setPoint!) + new Vector2(0, 400f), steps: 20);
            host.World.Input.PointerDown = false;
            host.Step(3);
            Assert.Equal(before, Unplaced(stage));

            held = Grab(host, finger, part);
            DragCentreTo(host, part, held, finger.ScreenOf(part.setPoint!), steps: 20);
            host.World.Input.PointerDown = false;
            host.Step(30);

            before.Remove(part);
            Assert.Equal(before, Unplaced(stage));
            Assert.Equal(stage.parts.Length - before.Count, stage.fin);
        }
        Assert.True(host.StepUntil(() => stage.truck!.ActiveSelf, 60 * 5));
    }

    [Fact]
    public void No_loose_part_lies_under_the_pause_button()
    {
        for (var level = 0; level <= 9; level++)
        {
            using var shipped = new ShippedLevel(level);
            var pause = shipped.Host.Object("pause/button").Transform;
            var pauseHalf = new Vector2(pause.Size.X * pause.LossyScale.X, pause.Size.Y * pause.LossyScale.Y) / 2f;
            var finger = new Finger(shipped.Host.World);
            foreach (var part in shipped.Host.World.Singletons.Get<gameManager>()!.parts)
            {
                part.SceneObject.GetComponent<Collider2D>()!.GetBounds(out var min, out var max);
                var camera = shipped.Host.World.Camera;
                var half = Vector2.Abs(camera.WorldToScreen(new Vector3(max, 0)) - camera.WorldToScreen(new Vector3(min, 0))) / 2f;
                var apart = Vector2.Abs(finger.ScreenOf(part.SceneObject) - new Vector2(pause.Position.X, pause.Position.Y));
                Assert.False(apart.X < half.X + pauseHalf.X && apart.Y < half.Y + pauseHalf.Y,
                    $"level{level} part {part.Partnumber} ('{part.SceneObject.Path}') lies under the pause button");
            }
        }
    }

    static HashSet<draging> Unplaced(gameManager stage) => stage.parts.Where(p => p.SceneObject.ActiveSelf).ToHashSet();

    static bool Touching(Runtime.Hosting.HeadlessHost host, draging part, SceneObject slot) =>
        host.World.Physics.AreTouching(part.SceneObject.GetComponent<Collider2D>()!, slot.GetComponent<Collider2D>()!);

    /// <summary>
    /// Presses on a point of the part that no other loose part covers (its centre, else nearer its edges)
    /// and checks it was picked up. Gives where the part's centre will sit relative to the finger.
    /// </summary>
    static Vector2 Grab(Runtime.Hosting.HeadlessHost host, Finger finger, draging part)
    {
        var box = part.SceneObject.GetComponent<Collider2D>()!;
        box.GetBounds(out var min, out var max);
        var centre = finger.ScreenOf(part.SceneObject);
        var half = host.World.Camera.WorldToScreen(new Vector3(max, 0)) - host.World.Camera.WorldToScreen(new Vector3(min, 0));
        half = Vector2.Abs(half) * 0.45f;
        foreach (var (fx, fy) in new[] { (0f, 0f), (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f), (-1f, -1f), (1f, 1f), (-1f, 1f), (1f, -1f) })
        {
            var press = centre + new Vector2(fx * half.X, fy * half.Y);
            host.World.Input.PointerPosition = press;
            host.World.Input.PointerDown = true;
            host.Step();
            if (host.World.Pointer.Held == part.SceneObject) return centre - press + DragShift;
            host.World.Input.PointerDown = false;
            host.Step(40);
        }
        Assert.Fail($"part {part.Partnumber} ('{part.SceneObject.Path}') could not be picked up");
        return default;
    }

    /// <summary>Drags until the held part's centre is at the screen point, in even steps (fewer if it is placed on the way).</summary>
    static void DragCentreTo(Runtime.Hosting.HeadlessHost host, draging part, Vector2 fingerToCentre, Vector2 centre, int steps)
    {
        var from = host.World.Input.PointerPosition;
        var to = centre - fingerToCentre;
        for (var i = 1; i <= steps && part.SceneObject.ActiveSelf; i++)
        {
            host.World.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            host.Step();
        }
    }
}
