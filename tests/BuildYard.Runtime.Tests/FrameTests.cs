/*
 * Pins down the order of work within a frame and the moment at which objects are set up, started,
 * found and destroyed. Scenes are built through the host, stepped frame by frame, and judged by
 * the journal of their recorders and by lookups in the world. Set-up belongs to activation or the
 * end of a build, while start waits for a frame. Small components nested here change the hierarchy
 * from within their own callbacks to test those rules under strain.
 */
using System.Numerics;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Runtime.Tests;

public class FrameTests
{
    [Fact]
    public void One_frame_runs_starts_contacts_pointer_steps_sequences_then_destruction_in_that_order()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        Recorder a = null!;
        host.Build(w =>
        {
            var ao = Build.Box(w, "a", Vector2.Zero, Vector2.One);
            a = Build.Record(ao, journal);
            Build.Box(w, "b", new Vector2(5, 0), Vector2.One);
        });
        Assert.Equal(["a.setup"], journal);

        host.Step();  // start, then its first step
        host.StartSequence(a);
        // Drops the lines of the first frame, so the next compare holds only frame 2.
        journal.Clear();

        // Move b onto a's right half and press a's left edge: both land in the next frame.
        host.Object("b").Transform.Position = new Vector3(0.8f, 0, 0);
        // The pointer takes screen coordinates, hence the conversion. With unit boxes, a spans
        // -0.5 to 0.5 and b now 0.3 to 1.3, so they overlap while x = -0.4 hits a alone.
        host.World.Input.PointerPosition = host.World.Camera.WorldToScreen(new Vector3(-0.4f, 0, 0));
        host.World.Input.PointerDown = true;
        host.Step();
        Assert.Equal(["a.enter:b", "a.press", "a.step@2", "a.tick@2"], journal);

        journal.Clear();
        // Destroy only marks the object: nothing is noted until the next frame, in which it still
        // gets its drag, step and tick before it goes. The drag comes because the pointer is still
        // down, though it has not moved.
        host.World.Destroy(a.SceneObject);
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(["a.drag", "a.step@3", "a.tick@3", "a.destroyed"], journal);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Null(host.World.Find("a"));
    }

    [Fact]
    public void An_object_activated_mid_game_is_set_up_then_takes_its_start_step_in_the_next_frame()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject later = null!;
        host.Build(w =>
        {
            later = w.CreateObject("later");
            later.SetActive(false);
            Build.Record(later, journal);
        });
        host.Step(3);
        Assert.Empty(journal);

        later.SetActive(true);
        // Activation runs the set-up at once, outside any frame; start and first step follow in
        // frame 4, as three frames have passed.
        Assert.Equal(["later.setup"], journal);
        host.Step();
        Assert.Equal(["later.setup", "later.start", "later.step@4"], journal);

        // Switching off and on again must not bring a second start.
        later.SetActive(false);
        later.SetActive(true);
        host.Step();
        Assert.Equal(1, journal.Count(e => e == "later.start"));
    }

    [Fact]
    public void Activating_a_parent_sets_up_its_subtree_seeing_it_active_even_when_a_set_up_changes_the_hierarchy()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject menu = null!;
        host.Build(w =>
        {
            menu = w.CreateObject("menu");
            menu.SetActive(false);
            // Find returns only active objects, so "found other" shows that the whole subtree
            // counts as active before the first set-up in it runs.
            menu.AddComponent<ChildFinder>().Journal = journal;
            // Destroys itself during the walk over menu's children; its sibling "other" must still
            // be set up, and only once.
            w.CreateObject("copy", menu).AddComponent<SelfDestroyer>();
            Build.Record(w.CreateObject("other", menu), journal);
        });

        menu.SetActive(true);
        Assert.Equal(["found other", "other.setup"], journal);
        Assert.True(host.Object("menu/other").ActiveInHierarchy);
        Assert.Null(host.World.FindByPath("menu/copy"));
    }

    [Fact]
    public void A_set_up_that_activates_another_subtree_leaves_the_rest_of_its_own_to_be_set_up()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject first = null!;
        host.Build(w =>
        {
            var second = w.CreateObject("second");
            second.SetActive(false);
            Build.Record(w.CreateObject("inner", second), journal);
            first = w.CreateObject("first");
            first.SetActive(false);
            // Setting up first activates second, so one activation runs inside another. "after"
            // must still get its set-up once the inner one is done.
            first.AddComponent<Activator>().Target = second;
            Build.Record(w.CreateObject("after", first), journal);
        });

        first.SetActive(true);
        // Sorted before the compare, because the test fixes that each set-up happens once, not
        // which comes first.
        Assert.Equal(["after.setup", "inner.setup"], journal.Order());
    }

    sealed class Activator : Component
    {
        public SceneObject? Target { get; set; }
        protected override void SetUp() => Target?.SetActive(true);
    }

    sealed class ChildFinder : Component
    {
        public List<string> Journal { get; set; } = new();
        protected override void SetUp() => Journal.Add(World.Find("other") is null ? "other missing" : "found other");
    }

    sealed class SelfDestroyer : Component
    {
        protected override void SetUp() => World.DestroyImmediate(SceneObject);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_in_the_next_one()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w => w.CreateObject("spawner").AddComponent<Spawner>().Journal = journal);
        host.Step();  // spawner starts and creates a child in its first step
        // The child is set up within the frame that creates it, yet gets no start or step there.
        Assert.Equal(["spawned.setup"], journal);
        host.Step();
        Assert.Equal(["spawned.setup", "spawned.start", "spawned.step@2"], journal);
    }

    sealed class Spawner : Component
    {
        public List<string> Journal { get; set; } = new();
        /// <summary>
        /// Limits the spawner to one child; without it, each later frame would add another and its
        /// set-up line to the journal.
        /// </summary>
        bool done;
        protected override void Step()
        {
            if (done) return;
            done = true;
            // The build scope holds back the set-up until Record has assigned journal and label,
            // so the line reads "spawned.setup" in the shared list.
            using (World.BeginBuild()) Build.Record(World.CreateObject("spawned"), Journal);
        }
    }

    [Fact]
    public void Finding_sees_only_active_objects_and_a_destroyed_object_reads_as_gone()
    {
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            w.CreateObject("hand").Tag = "music";
            var hidden = w.CreateObject("hidden");
            hidden.Tag = "music";
            hidden.SetActive(false);
            var parent = w.CreateObject("parent");
            w.CreateObject("child", parent).Tag = "music";
            parent.SetActive(false);
        });
        Assert.NotNull(host.World.Find("hand"));
        Assert.Null(host.World.Find("hidden"));
        Assert.Null(host.World.Find("child"));  // inactive through its parent
        // Three objects carry the tag, but one is inactive itself and one through its parent,
        // which leaves 1.
        Assert.Equal(1, host.World.CountWithTag("music"));
        // Unlike Find, a lookup by full path also returns inactive objects.
        Assert.NotNull(host.World.FindByPath("parent/child"));

        var hand = host.World.Find("hand")!;
        // Takes effect without a step, and the reference held here can still be asked whether it
        // is destroyed.
        host.World.DestroyImmediate(hand);
        Assert.True(hand.IsDestroyed);
        Assert.Null(host.World.Find("hand"));
    }

    [Fact]
    public void Delta_is_clamped_and_the_time_scale_scales_game_time_only()
    {
        using var host = new HeadlessHost();
        // Five seconds are asked for, but the clock advances by MaxDelta only.
        host.World.Step(5f);
        Assert.Equal(Clock.MaxDelta, host.World.Clock.UnscaledDeltaTime);
        host.World.Clock.TimeScale = 0;
        // With a scale of 0, ten frames add nothing to Time, which stays at the one clamped step,
        // while UnscaledTime goes on growing.
        host.Step(10);
        Assert.Equal(Clock.MaxDelta, host.World.Clock.Time, 5);
        Assert.True(host.World.Clock.UnscaledTime > Clock.MaxDelta);
    }
}

static class HostExtensions
{
    /// <summary>
    /// The sequence is started on the recorder's own component, and adds one tick line per frame to
    /// its journal.
    /// </summary>
    public static void StartSequence(this HeadlessHost host, Recorder r) => r.StartSequence(r.Ticker());
}
