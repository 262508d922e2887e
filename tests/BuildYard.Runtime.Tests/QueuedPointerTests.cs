/*
 * Tests the pointer edges queued on the world's Input between frames. QueuePress and QueueRelease
 * store each edge with its position, and the next host step delivers them in order to the objects
 * under them, while PointerPosition holds where the pointer is now. TwoParts sets up two recorded
 * boxes that have already started, and Pointer reduces their journal to presses, drags and
 * releases for comparison. The last test covers objects that become active while edges are being
 * delivered.
 */
using System.Numerics;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Input;

namespace BuildYard.Runtime.Tests;

/// <summary>Presses and releases a window saw between two frames all arrive, in order, where they happened.</summary>
public class QueuedPointerTests
{
    static (HeadlessHost Host, List<string> Journal) TwoParts()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.Build(w =>
        {
            Build.Record(Build.Box(w, "left", new Vector2(-3, 0), Vector2.One), journal);
            Build.Record(Build.Box(w, "right", new Vector2(3, 0), Vector2.One), journal);
        });
        // Lets the recorders start, because a component gets no pointer events before its start
        // step.
        host.Step();
        return (host, journal);
    }

    static List<string> Pointer(List<string> journal) =>
        journal.Where(e => e.EndsWith(".press") || e.EndsWith(".drag") || e.EndsWith(".release")).ToList();

    [Fact]
    public void Taps_that_begin_and_end_between_two_frames_each_arrive_as_a_press_and_a_release()
    {
        var (host, journal) = TwoParts();
        // The host arrives in a tuple, which cannot itself be declared with using, so this second
        // variable makes sure it is disposed when the test ends.
        using var _ = host;
        var left = host.ScreenOf(host.Object("left"));
        var right = host.ScreenOf(host.Object("right"));
        var input = host.World.Input;

        input.QueuePress(left);
        input.QueueRelease(left);
        input.QueuePress(right);
        input.QueueRelease(right);
        input.QueuePress(left);
        input.QueueRelease(left);
        // All six edges are delivered in this one step. If only the final state were looked at,
        // the pointer would be up before and after, and all three taps would be lost.
        host.Step();

        Assert.Equal(["left.press", "left.release", "right.press", "right.release", "left.press", "left.release"], Pointer(journal));
        Assert.Equal(0, input.QueuedEdges);
        Assert.False(input.PointerDown);
        Assert.Null(host.World.Pointer.Held);
    }

    [Fact]
    public void A_press_followed_at_once_by_a_move_lands_where_it_began_and_drags_from_the_next_frame()
    {
        var (host, journal) = TwoParts();
        using var _ = host;
        var input = host.World.Input;

        input.QueuePress(host.ScreenOf(host.Object("left")));
        input.PointerPosition = new Vector2(1700, 900);   // the finger is already far away when the frame comes
        host.Step();
        Assert.Same(host.Object("left"), host.World.Pointer.Held);
        // The press step itself gives no drag; this step gives the one drag, and the release step
        // adds none.
        host.Step();
        input.QueueRelease(new Vector2(1700, 900));
        host.Step();

        Assert.Equal(["left.press", "left.drag", "left.release"], Pointer(journal));
    }

    [Fact]
    public void Edges_wait_for_the_next_frame_and_the_state_alone_still_drives_the_pointer()
    {
        var (host, journal) = TwoParts();
        using var _ = host;
        var input = host.World.Input;

        // A display frame without a logic step: the edges keep until a step takes them.
        input.QueuePress(host.ScreenOf(host.Object("right")));
        // PointerDown follows the queued edge at once, although no object has received the press
        // yet.
        Assert.True(input.PointerDown);
        Assert.Equal(1, input.QueuedEdges);
        host.Step();
        // A repeated report of the same state changes nothing.
        input.QueuePress(host.ScreenOf(host.Object("right")));
        // No second press comes of the repeated report, but the pointer is still held, so this
        // step gives the single drag expected below.
        host.Step();
        // The release is far from "right" and still goes to it, because it belongs to the object
        // that took the press.
        input.QueueRelease(Vector2.Zero);
        host.Step();
        Assert.Equal(["right.press", "right.drag", "right.release"], Pointer(journal));

        journal.Clear();
        // The same sequence through the host's own helpers must give the same kind of journal,
        // with one drag for each of the two steps.
        host.PressOn(host.Object("left"));
        host.DragTo(new Vector2(10, 10), steps: 2);
        host.Release();
        Assert.Equal(["left.press", "left.drag", "left.drag", "left.release"], Pointer(journal));
    }

    /// <summary>
    /// Activates another object while a press is being handled, so that a later edge of the same
    /// frame can land on an object that has not started yet. Shown must be set before the first
    /// press.
    /// </summary>
    sealed class ShowOnPress : Component
    {
        public SceneObject? Shown { get; set; }
        protected override void OnPress(PointerEvent pointer) => Shown!.SetActive(true);
    }

    [Fact]
    public void A_press_never_reaches_a_component_before_its_start_step_nor_its_drags_and_release()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            var hidden = Build.Box(w, "hidden", new Vector2(3, 0), Vector2.One);
            Build.Record(hidden, journal);
            // Deactivated while the world is built, so the step below starts the switch but not
            // this part.
            hidden.SetActive(false);
            Build.Box(w, "switch", new Vector2(-3, 0), Vector2.One).AddComponent<ShowOnPress>().Shown = hidden;
        });
        host.Step();
        var input = host.World.Input;
        var at = host.ScreenOf(host.Object("hidden"));

        // The switch shows the part, and a second finger edge lands on it within the same frame.
        input.QueuePress(host.ScreenOf(host.Object("switch")));
        input.QueueRelease(host.ScreenOf(host.Object("switch")));
        input.QueuePress(at);
        host.Step();
        host.Step();   // the part starts here; the press that came before its start is not handed to it late
        input.QueueRelease(at);
        host.Step();
        // The part is active and started by the time of the release, yet it gets neither drag nor
        // release: whoever was not given the press is not given what follows it.
        Assert.DoesNotContain("hidden.press", journal);
        Assert.DoesNotContain("hidden.drag", journal);
        Assert.DoesNotContain("hidden.release", journal);

        // A new press after the start is delivered normally, which shows that the part was only
        // passed over for the early one.
        input.QueuePress(at);
        input.QueueRelease(at);
        host.Step();
        Assert.Equal(["hidden.press", "hidden.release"], Pointer(journal));
        Assert.True(journal.IndexOf("hidden.start") < journal.IndexOf("hidden.press"));
    }
}
