/*
 * Checks the fuelling job from the nozzle drag to the exchange of the vehicles. FuelFixture builds
 * the scene in a headless host and runs one frame before a test sees it. A pulse travels from a
 * button press through pipeAnim to the pipe, through the pipe's idle to the main pipe, and through
 * the main pipe's idle to the needle. The button refuses to pump until the nozzle is locked on the
 * tank, so tests of a pulse that begin with a press call LockNozzle first. Time passes by stepping
 * the host at 60 frames a second, which the expected angles and frame counts rely on.
 */
using System.Numerics;
using BuildYard.Game.Wash;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Wash;

/// <summary>
/// A small pump job: the nozzle at the origin, a tank at (2, 0), the instruction, the button with its pipe and
/// the main pipe (no clips: tests call the animation events themselves), the needle at 50°, the hose's place
/// and the two vehicle objects.
/// </summary>
sealed class FuelFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<SceneObject> Markers = new();
    public dragOnly Nozzle = null!;
    public pumpButton Button = null!;
    public pumpButtonPipe Pipe = null!;
    public mainPipe Main = null!;
    public SceneObject Tank = null!, Instruction = null!, Needle = null!, HoseRest = null!, OldTractor = null!, NewTractor = null!;

    public FuelFixture(Action<World>? more = null)
    {
        // Both templates go through Marker, so the length of Markers tells how many markers have
        // been made during a test.
        var templates = new CodeScenes()
            .Template(handPosition.HintTemplate, w => Marker(w, "hint"))
            .Template(handPosition.HandTemplate, w => Marker(w, "handMarker"));
        Host = new HeadlessHost(templates: templates);
        Host.Build(w =>
        {
            Instruction = w.CreateObject("instruction");
            var nozzle = w.CreateObject("nozzle");
            // The mask has bit 14 set, the tank's layer, and the tank's mask has bit 13, the
            // nozzle's. Change a layer here and the matching mask must change with it, or the lock
            // on the tank is not found.
            WashFixture.Box(nozzle, 0.5f, 13, 1 << 14, presses: true);
            Nozzle = nozzle.AddComponent<dragOnly>();
            Tank = w.CreateObject("tank");
            Tank.Tag = "tank";
            Tank.Transform.Position = new Vector3(2, 0, 0);
            WashFixture.Box(Tank, 0.5f, 14, 1 << 13);

            var button = w.CreateObject("button");
            button.Transform.Position = new Vector3(-4, -3, 0);
            // With a mask of 0 this box names no layer to touch; it is there to take presses, and
            // its Enabled flag is what the lock-out switches.
            WashFixture.Box(button, 1f, 15, 0, presses: true);
            button.AddComponent<StateMachine>();
            button.AddComponent<AudioSource>().Clip = new AudioClip("pumpPress", 0.1f);
            Button = button.AddComponent<pumpButton>();
            var pipe = w.CreateObject("pipe");
            pipe.AddComponent<StateMachine>();
            Pipe = pipe.AddComponent<pumpButtonPipe>();
            Button.pipe = pipe;
            var main = w.CreateObject("main");
            main.AddComponent<StateMachine>();
            main.AddComponent<AudioSource>();
            Main = main.AddComponent<mainPipe>();
            Pipe.mainPipe = main;
            Needle = w.CreateObject("needle");
            Needle.Transform.LocalAngle = 50;
            HoseRest = w.CreateObject("hoseRest");
            HoseRest.Transform.Position = new Vector3(-2, -1, 0);
            OldTractor = w.CreateObject("oldTractor");
            NewTractor = w.CreateObject("tractor");
            Main.meter = Needle;
            Main.pipeHosePosition = HoseRest;
            Main.parentHose = nozzle;
            Main.oldTractor = OldTractor;
            Main.tractor = NewTractor;
            Main.meterClip = new AudioClip("meterTick", 0.2f);
            Main.oilFlow = new AudioClip("oilFlow", 0.4f);
            // Runs last, still inside the build, so a test's extra objects can refer to the nozzle
            // and tank and are present at the first step.
            more?.Invoke(w);
        });
        Host.Step();
    }

    SceneObject Marker(World w, string name)
    {
        var marker = w.CreateObject(name);
        Markers.Add(marker);
        return marker;
    }

    public World World => Host.World;
    /// <summary>
    /// An object without a state machine fails here with a null reference, so ask about the button,
    /// the pipe or the main pipe.
    /// </summary>
    public int State(SceneObject o) => o.GetComponent<StateMachine>()!.GetInteger(StateMachine.DefaultParameter);
    public bool ButtonCollider => Button.GetComponent<Collider2D>()!.Enabled;

    /// <summary>
    /// Drops the nozzle's centre on the tank so that the boxes overlap, then gives physics one
    /// frame to find the contact. The tank at (2, 0) lies inside the nozzle's bounds, so the bounds
    /// correction does not pull it away first.
    /// </summary>
    public void LockNozzle()
    {
        Nozzle.Transform.Position = Tank.Transform.Position;
        Host.Step();
        Assert.True(Nozzle.chk);
    }

    public void Dispose() => Host.Dispose();
}

public class FuelPumpTests
{
    /// <summary>
    /// The bounds run from -2.8 to 3.2 in x and from -1.5 to 2 in y. A coordinate past an edge is
    /// set just inside it, so x = 4 becomes 3.19 and y = -1.6 becomes -1.4. The row (-2.8, 2)
    /// stands exactly on two edges and stays, and the last row is corrected on both axes at once.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, -2.79f, 0f)]
    [InlineData(4f, 0f, 3.19f, 0f)]
    [InlineData(0f, -1.6f, 0f, -1.4f)]
    [InlineData(0f, 2.5f, 0f, 1.99f)]
    [InlineData(-2.8f, 2f, -2.8f, 2f)]
    [InlineData(-5f, 3f, -2.79f, 1.99f)]
    public void The_nozzle_is_put_back_inside_its_bounds_within_one_frame(float x, float y, float expectedX, float expectedY)
    {
        using var fuel = new FuelFixture();
        fuel.Nozzle.Transform.Position = new Vector3(x, y, 0.5f);
        fuel.Host.Step();
        // A correction on either axis also flattens z to 0; without one the starting z of 0.5
        // survives.
        Assert.Equal(new Vector3(expectedX, expectedY, x is < -2.8f or > 3.2f || y is < -1.5f or > 2f ? 0f : 0.5f), fuel.Nozzle.Transform.Position);
    }

    [Fact]
    public void A_press_hides_the_instruction_a_drag_follows_the_finger_and_the_tank_locks_the_nozzle()
    {
        // The extra box shares the tank's layer 14, so the nozzle's mask lets them touch. What it
        // lacks is the "tank" tag, which makes the tag the thing under test.
        using var fuel = new FuelFixture(w => WashFixture.Box(w.CreateObject("other"), 0.5f, 14, -1).Transform.Position = new Vector3(0, -1, 0));
        fuel.Nozzle.offset = new Vector3(0.5f, 0, 0);
        fuel.Host.PressOn(fuel.Nozzle.SceneObject);
        Assert.False(fuel.Instruction.ActiveSelf);

        // Outside the rectangle: the drag goes there, the frame's correction brings it back.
        fuel.Host.DragTo(fuel.World.Camera.WorldToScreen(new Vector3(0, 4, 0)), steps: 1);
        Assert.Equal(new Vector3(0.5f, 1.99f, 0), fuel.Nozzle.Transform.Position);
        // Over the other (untagged) collider the nozzle stays free.
        fuel.Host.DragTo(fuel.World.Camera.WorldToScreen(new Vector3(-0.5f, -1, 0)), steps: 2);
        Assert.False(fuel.Nozzle.chk);

        // With the offset of 0.5 the nozzle arrives at (1.9, 0.1), overlapping the tank at (2, 0),
        // and snaps to the tank's exact position. The later drag and release must leave it there.
        fuel.Host.DragTo(fuel.World.Camera.WorldToScreen(new Vector3(1.4f, 0.1f, 0)), steps: 2);
        fuel.Host.Step();
        Assert.True(fuel.Nozzle.chk);
        Assert.Equal(fuel.Tank.Transform.Position, fuel.Nozzle.Transform.Position);
        fuel.Host.DragTo(fuel.World.Camera.WorldToScreen(new Vector3(-1, -1, 0)), steps: 2);
        fuel.Host.Release();
        Assert.Equal(fuel.Tank.Transform.Position, fuel.Nozzle.Transform.Position);
    }

    [Fact]
    public void A_refused_press_still_locks_the_button_for_three_seconds()
    {
        using var fuel = new FuelFixture();
        fuel.Host.Tap(fuel.Button.SceneObject);
        Assert.Equal((0, 0), (fuel.Button.Turn, fuel.State(fuel.Button.SceneObject)));
        Assert.False(fuel.ButtonCollider);
        // Just short of the three seconds, then 0.1 s more to get just past them: 2.95 + 0.1 =
        // 3.05.
        fuel.Host.StepSeconds(2.95f);
        Assert.False(fuel.ButtonCollider);
        fuel.Host.StepSeconds(0.1f);
        Assert.True(fuel.ButtonCollider);

        // The same press now counts, because the nozzle is on the tank: Turn and the button's
        // state both become 1.
        fuel.LockNozzle();
        fuel.Host.Tap(fuel.Button.SceneObject);
        Assert.Equal((1, 1), (fuel.Button.Turn, fuel.State(fuel.Button.SceneObject)));
        fuel.Button.pipeAnim();
        Assert.Equal(1, fuel.State(fuel.Pipe.SceneObject));
        fuel.Button.btnAnimIdle();
        fuel.Pipe.idle();
        Assert.Equal((0, 0, 1), (fuel.State(fuel.Button.SceneObject), fuel.State(fuel.Pipe.SceneObject), fuel.State(fuel.Main.SceneObject)));
    }

    [Fact]
    public void After_the_fourth_press_the_button_stays_inert_even_when_its_last_lock_out_ends()
    {
        using var fuel = new FuelFixture();
        fuel.LockNozzle();
        for (var press = 1; press <= 4; press++)
        {
            // Three seconds are 180 frames, so 200 leaves room for the lock-out to end before the
            // next press.
            Assert.True(fuel.Host.StepUntil(() => fuel.ButtonCollider, maxFrames: 200));
            fuel.Host.Tap(fuel.Button.SceneObject);
            Assert.Equal(press, fuel.Button.Turn);
        }
        // The lock-out ends after the frame's steps; a press in the very next frame must still not be taken.
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            fuel.Host.Step();
            if (fuel.ButtonCollider) fuel.Host.Tap(fuel.Button.SceneObject);
        }
        Assert.Equal(4, fuel.Button.Turn);
        Assert.False(fuel.ButtonCollider);
    }

    [Theory]
    [InlineData(1, 50f, 23.07f)]
    [InlineData(2, 23.07f, 0f)]
    [InlineData(3, 0f, -17.25f)]
    [InlineData(4, -17.25f, -34.92f)]
    public void Each_pulse_turns_the_needle_clockwise_to_its_mark(int step, float from, float mark)
    {
        // Starting half a degree above the previous mark gives the first row 50.5 - 23.07 = 27.43
        // degrees to cover. At 30 degrees a second that is 54.86 frames, so 54 to 56 are accepted.
        // A needle that never stops leaves the counter at 301 and fails.
        using var fuel = new FuelFixture();
        fuel.Needle.Transform.LocalAngle = from + 0.5f;
        fuel.Main.turn = step - 1;
        fuel.Main.idle();
        var frames = 0;
        while (fuel.Main.chk && frames++ < 300) fuel.Host.Step();
        var speed = step == 1 ? 30f : 35f;
        Assert.InRange(frames, (int)((from + 0.5f - mark) / speed * 60), (int)((from + 0.5f - mark) / speed * 60) + 2);
        // The needle stops on the first frame at or past its mark, so it may overshoot by one
        // frame's turn: 0.5 degrees at speed 30, about 0.58 at 35.
        Assert.InRange(fuel.Needle.Transform.LocalAngle, mark - speed / 60 - 0.01f, mark);
        Assert.Equal(step == 4, !fuel.OldTractor.ActiveSelf && fuel.NewTractor.ActiveSelf);
    }

    [Fact]
    public void The_needle_never_turns_at_turn_0_and_an_idle_below_the_next_mark_turns_it_one_frame()
    {
        using var fuel = new FuelFixture();
        // Setting chk by hand without calling idle leaves turn at 0, where there is no mark to
        // head for.
        fuel.Main.chk = true;
        fuel.Host.Step(30);
        Assert.Equal(50f, fuel.Needle.Transform.LocalAngle, 3);

        fuel.Needle.Transform.LocalAngle = 10f;  // already below the first mark
        fuel.Main.idle();
        fuel.Host.Step(10);
        Assert.Equal(10f - 0.5f, fuel.Needle.Transform.LocalAngle, 3);
        Assert.False(fuel.Main.chk);
    }

    [Fact]
    public void Past_the_last_mark_the_hose_glides_home_by_8_percent_a_frame_and_the_vehicles_are_exchanged()
    {
        using var fuel = new FuelFixture();
        fuel.Host.Step();
        Assert.False(fuel.NewTractor.ActiveSelf);  // hidden at the start step
        fuel.LockNozzle();
        // Already below the last mark of -34.92, so the first frame after idle completes the
        // fourth pulse and starts the glide.
        fuel.Needle.Transform.LocalAngle = -36f;
        fuel.Main.turn = 3;
        fuel.Main.idle();
        var before = fuel.Nozzle.Transform.Position;
        fuel.Host.Step();
        var gone = fuel.Nozzle.Transform.Position - before;
        // From x = 2 to the rest at x = -2 the first frame covers 0.08 * -4 = -0.32. After 121
        // frames 0.92^121 of the way is left, far under the 0.01 allowed below.
        Assert.Equal(0.08f * (fuel.HoseRest.Transform.Position - before).X, gone.X, 4);
        Assert.False(fuel.OldTractor.ActiveSelf);
        Assert.True(fuel.NewTractor.ActiveSelf);
        fuel.Host.Step(120);
        Assert.True(Vector3.Distance(fuel.HoseRest.Transform.Position, fuel.Nozzle.Transform.Position) < 0.01f);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void handPosition_places_its_markers_at_the_start_step_and_once_more_unless_chk2(bool chk2, int sets)
    {
        using var fuel = new FuelFixture(w =>
        {
            var guide = w.CreateObject("guide").AddComponent<handPosition>();
            (guide.handPosName, guide.PartPosName, guide.position, guide.positionx, guide.chk, guide.chk2) = ("tank", "nozzle", 0.5f, -0.25f, true, chk2);
        });
        fuel.Host.Step(5);
        // A set is one hint and one hand marker, so two sets make 4 markers and one makes 2. The
        // first set is placed by the step inside the fixture's constructor.
        Assert.Equal(sets * 2, fuel.Markers.Count);
        var hint = fuel.Markers.First(m => m.Name == "hint");
        Assert.Equal(new Vector3(-0.25f, 1f, 0), hint.Transform.Position);
        Assert.Equal(fuel.Tank.Transform.Position, fuel.Markers.First(m => m.Name == "handMarker").Transform.Position);
        Assert.All(fuel.Markers, m => Assert.Equal("guide", m.Parent!.Name));
    }
}
