/*
 * Exercises collider contacts, pointer presses, draw order, the back key and the camera's screen
 * mapping in a HeadlessHost, which advances the world only when told to. The contact and press
 * tests build boxes with Build.Box and attach a recorder with Build.Record, which writes entries
 * such as "part.enter:slot" or "high.press" to a journal. They then move, step or press, and
 * compare the journal. The recorder also notes setup, start and steps, so the journal is filtered
 * or cleared before it is compared.
 */
using System.Numerics;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime.Tests;

public class PhysicsAndPointerTests
{
    [Fact]
    public void Triggers_report_enter_once_and_leave_once_with_the_other_object()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject mover = null!;
        host.Build(w =>
        {
            mover = Build.Box(w, "mover", new Vector2(-3, 0), Vector2.One);
            Build.Record(mover, journal);
            var slot = w.CreateObject("slot");
            slot.AddComponent<CircleCollider2D>().Radius = 0.5f;
        });
        host.Step();
        // Drops the entries of the first step, when the two objects are still 3 units apart, so
        // that only the crossing is left to compare.
        journal.Clear();
        // Steps of a quarter unit leave the mover on top of the slot for several steps in a row,
        // and the enter must still be reported only once.
        for (var x = -3f; x <= 3f; x += 0.25f)
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            host.Step();
        }
        Assert.Equal(["mover.enter:slot", "mover.leave:slot"], journal.Where(e => !e.Contains("step")));
    }

    [Fact]
    public void A_collider_switched_off_or_deactivated_leaves_silently_and_enters_again_when_back()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        Collider2D slot = null!;
        host.Build(w =>
        {
            // Only the part has a recorder, so the journal shows the contact from its side alone.
            Build.Record(Build.Box(w, "part", Vector2.Zero, Vector2.One), journal);
            slot = Build.Box(w, "slot", Vector2.Zero, Vector2.One).GetComponent<Collider2D>()!;
        });
        host.Step(2);
        slot.Enabled = false;
        host.Step(2);
        slot.Enabled = true;
        host.Step();
        slot.SceneObject.SetActive(false);
        host.Step();
        // The first enter comes from the initial overlap and the second from switching the
        // collider back on. The filter keeps any entry with a colon, so a leave caused by either
        // the disabling or the deactivation would make this fail.
        Assert.Equal(["part.enter:slot", "part.enter:slot"], journal.Where(e => e.Contains(':')));
    }

    [Fact]
    public void Contacts_stand_still_at_time_scale_zero_and_layers_filter_pairs()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            var part = Build.Box(w, "part", Vector2.Zero, Vector2.One);
            var c = part.GetComponent<Collider2D>()!;
            c.Layer = 1;
            // The mask has one bit per layer: 1 << 2 admits layer 2 only. "otherPart" lies exactly
            // on "part" but in layer 1, so that pair must never be reported.
            c.ContactMask = 1 << 2;
            Build.Record(part, journal);
            Build.Box(w, "otherPart", Vector2.Zero, Vector2.One).GetComponent<Collider2D>()!.Layer = 1;
            Build.Box(w, "slot", new Vector2(3, 0), Vector2.One).GetComponent<Collider2D>()!.Layer = 2;
        });
        host.World.Clock.TimeScale = 0;
        host.Object("part").Transform.Position = new Vector3(3, 0, 0);
        // The part already lies on the slot during these five steps, but with time scale zero no
        // contact is worked out. The first step at normal scale then reports it.
        host.Step(5);
        Assert.DoesNotContain(journal, e => e.Contains(':'));
        host.World.Clock.TimeScale = 1;
        host.Step();
        Assert.Equal(["part.enter:slot"], journal.Where(e => e.Contains(':')));
    }

    [Fact]
    public void A_press_goes_to_the_top_most_collider_and_drag_and_release_follow_it()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            var low = Build.Box(w, "low", Vector2.Zero, new Vector2(2, 2));
            low.AddComponent<SpriteView>().SortingOrder = 5;
            Build.Record(low, journal);
            var high = Build.Box(w, "high", Vector2.Zero, Vector2.One);
            high.AddComponent<SpriteView>().SortingOrder = 9;
            Build.Record(high, journal);
            var later = Build.Box(w, "laterSameOrder", new Vector2(0.9f, 0), Vector2.One);
            later.AddComponent<SpriteView>().SortingOrder = 5;
            Build.Record(later, journal);
        });
        host.Step();
        journal.Clear();

        host.PressOn(host.Object("high"));
        host.DragTo(new Vector2(100, 100), steps: 2);  // the press stays with "high" wherever it goes
        host.Release();
        Assert.Equal(["high.press", "high.drag", "high.drag", "high.release"], journal.Where(e => !e.Contains("step")));

        journal.Clear();
        // At x = 0.8 the press misses "high", which ends at 0.5, and hits both "low" (up to 1.0)
        // and "laterSameOrder" (0.4 to 1.4). Both have sorting order 5, so the one created later
        // wins.
        host.Press(host.World.Camera.WorldToScreen(new Vector3(0.8f, 0, 0)));
        host.Release();
        Assert.Equal(["laterSameOrder.press", "laterSameOrder.release"], journal.Where(e => !e.Contains("step")));

        journal.Clear();
        host.Press(new Vector2(5, 5));  // empty space
        host.Release();
        Assert.DoesNotContain(journal, e => e.Contains("press"));
    }

    [Fact]
    public void The_held_object_draws_above_its_neighbours_of_the_same_order_while_the_press_lasts()
    {
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            Build.Box(w, "first", new Vector2(-3, 0), Vector2.One);
            Build.Box(w, "second", new Vector2(3, 0), Vector2.One);
        });
        var first = host.Object("first");
        var second = host.Object("second");
        // No step is taken in this test before the first comparison, so the hierarchy order that
        // Compare uses to break ties is brought up to date by hand.
        host.World.RefreshHierarchyOrder();
        // A positive result means the first argument draws above the second. Both boxes have the
        // same sorting order, so the later one is on top until a press lifts "first".
        Assert.True(DrawOrder.Compare(second, first) > 0);

        host.PressOn(first);
        Assert.True(DrawOrder.Compare(first, second) > 0);
        host.Release();
        Assert.True(DrawOrder.Compare(second, first) > 0);
    }

    [Fact]
    public void A_held_object_that_goes_inactive_receives_no_more_drags_or_release()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w => Build.Record(Build.Box(w, "part", Vector2.Zero, Vector2.One), journal));
        host.PressOn(host.Object("part"));
        host.Object("part").SetActive(false);
        host.DragTo(Vector2.Zero, 3);
        host.Release();
        // Three drag steps and a release follow the deactivation, yet only the press made before
        // it may be in the journal.
        Assert.Equal(["part.press"], journal.Where(e => e is "part.press" or "part.drag" or "part.release"));
    }

    [Fact]
    public void Screen_space_buttons_sit_above_the_world_and_call_their_operation_on_release()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            var under = Build.Box(w, "under", Vector2.Zero, new Vector2(4, 4));
            Build.Record(under, journal);
            var canvas = w.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var button = w.CreateObject("play", canvas);
            // Under a canvas the position is in screen pixels. (960, 540) is the point the camera
            // maps to its own position, which puts the button over the box "under".
            button.Transform.Position = new Vector3(960, 540, 0);
            button.Transform.Size = new Vector2(200, 200);
            var receiver = Build.Record(w.CreateObject("receiver"), journal);
            var b = button.AddComponent<ButtonWidget>();
            b.Target = receiver.SceneObject;
            // The operation is looked up by name on the target; nameof keeps the string right if
            // Ping is renamed.
            b.Operation = nameof(Recorder.Ping);
        });
        host.Press(new Vector2(960, 540));
        host.Release();
        Assert.Contains("receiver.ping", journal);
        // The box lies under the same point and has a recorder, so a press that went through the
        // button would be seen here.
        Assert.DoesNotContain("under.press", journal);

        journal.Clear();
        host.Press(new Vector2(960, 540));
        host.DragTo(new Vector2(1500, 900), 2);  // slides off before letting go: no click
        host.Release();
        Assert.DoesNotContain("receiver.ping", journal);
    }

    [Fact]
    public void The_back_key_is_down_for_exactly_one_frame()
    {
        using var host = new HeadlessHost();
        host.PressBack();
        // The key must read as down when PressBack returns, and as up after one more step.
        Assert.True(host.World.Input.BackPressed);
        host.Step();
        Assert.False(host.World.Input.BackPressed);
    }

    [Fact]
    public void Screen_to_world_maps_the_centre_to_the_camera_and_100_pixels_to_one_unit()
    {
        var camera = new Camera { Position = new Vector2(2, 1) };
        Assert.Equal(new Vector3(2, 1, 0), camera.ScreenToWorld(new Vector2(960, 540)));
        // 100 pixels right of the centre adds one unit to x (2 + 1 = 3), and y = 440, 100 below
        // 540, takes one from y (1 - 1 = 0). Screen y therefore grows in the same direction as
        // world y.
        Assert.Equal(new Vector3(3, 0, 0), camera.ScreenToWorld(new Vector2(1060, 440)));
        Assert.Equal(new Vector2(1060, 440), camera.WorldToScreen(new Vector3(3, 0, 0)));
    }
}
