using BuildYard.Game;
using BuildYard.Autoplay;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>
/// The earthworks levels from the shipped content, played by the scripted player through pointer input
/// alone: each job runs to its end state.
/// </summary>
public class EarthmovingLevelTests
{
    /// <summary>Plays until the job is done (or the player stuck), then a few seconds more for the endings to run.</summary>
    static List<string> PlayThrough(ShippedLevel level, string job, float afterwards = 6f)
    {
        level.PlayUntilStage(job);
        level.Host.StepSeconds(afterwards);
        // Every clip found its tracks and receivers, and every effect its template.
        AssertOnlyInfoLogged(level.Host);
        return level.Completed;
    }

    static void AssertOnlyInfoLogged(HeadlessHost host) =>
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level != Runtime.Logging.LogLevel.Info);

    static int StateOf(HeadlessHost host, string path) => host.Object(path).GetComponent<StateMachine>()!.State;

    /// <summary>Plays the assembly only, then leaves the job to the test.</summary>
    static void Assemble(ShippedLevel level, int n)
    {
        level.PlayUntilStage($"level{n} assembly", 60 * 120);
        Assert.Contains($"level{n} assembly", level.Completed);
        level.Host.World.Input.PointerDown = false;
        level.Host.Step();
    }

    /// <summary>A child hammering on the vehicle: a tap every fourth frame, wherever the vehicle is.</summary>
    static void Mash(HeadlessHost host, float seconds)
    {
        var finger = new Finger(host.World);
        var job = host.World.Objects.Select(o => o.GetComponent<building>()).First(b => b is { IsActiveAndEnabled: true })!;
        // The last level ends by opening the loading screen, whose load of the finale runs on a worker in
        // real time: the mashing stops there, before the finale can take the level away.
        bool LoadingOpened() => host.World.FindByPath("loadingScreen") is { ActiveSelf: true } && job.loading is { ActiveSelf: true };
        for (var frame = 0; frame < seconds * 60 && !LoadingOpened(); frame++)
        {
            if (frame % 4 == 0 && !job.IsDestroyed && job.SceneObject.ActiveInHierarchy) finger.PressAt(finger.ScreenOf(job.SceneObject));
            else finger.Lift();
            host.Step();
        }
        finger.Lift();
        if (!LoadingOpened()) host.StepSeconds(6f);
    }

    static void AssertPloughed(HeadlessHost host)
    {
        Assert.All(host.Object("level0/field").Children, segment => Assert.True(segment.ActiveSelf, segment.Path));
        Assert.True(host.Object("finishPanel").ActiveSelf);
        Assert.Null(host.World.FindByPath("level0/truck"));
    }

    static void AssertDug(HeadlessHost host)
    {
        var digger = host.Object("level1/excavator/job/vehicle/upper").GetComponent<controlAnimation>()!;
        Assert.InRange(digger.num, 3, int.MaxValue);
        Assert.True(host.Object("level1/excavator/hole").ActiveSelf);
        Assert.Equal(2, StateOf(host, "level1/excavator/hole"));
        Assert.Equal(28, host.Object("level1/excavator/hole").GetComponent<Runtime.Views.SpriteView>()!.SortingOrder);
        Assert.True(host.Object("finishPanel").ActiveSelf);
        Assert.Null(host.World.FindByPath("level1/excavator/truckContainer"));
    }

    static void AssertPushedFlat(HeadlessHost host)
    {
        Assert.False(host.Object("level9/bulldozer/pile").ActiveSelf);
        Assert.True(host.Object("level9/bulldozer/flat").ActiveSelf);
        Assert.True(host.Object("loadingScreen").ActiveSelf);
    }

    [Fact]
    public void Level_0_the_tractor_ploughs_the_field_and_drives_off_to_the_finish_panel()
    {
        using var level = new ShippedLevel(0);
        var host = level.Host;
        Assert.Equal(["level0 assembly", "level0 ploughing"], PlayThrough(level, "level0 ploughing"));
        AssertPloughed(host);
        Assert.True(host.LogSink.Contains("show cp"));
    }

    [Fact]
    public void Level_1_the_excavator_digs_the_hole_in_three_scoops_and_the_truck_takes_the_earth_away()
    {
        using var level = new ShippedLevel(1);
        var host = level.Host;
        Assert.Equal(["level1 assembly", "level1 digging"], PlayThrough(level, "level1 digging"));
        AssertDug(host);
        Assert.Equal(3, host.Object("level1/excavator/job/vehicle/upper").GetComponent<controlAnimation>()!.num);
    }

    [Fact]
    public void Level_9_the_bulldozer_pushes_the_pile_flat_and_the_loading_screen_comes_up()
    {
        using var level = new ShippedLevel(9);
        var host = level.Host;
        // The job ends as the loading screen opens; the pushed pile is looked at before any more
        // frames can let the finale's load take over.
        Assert.Equal(["level9 assembly", "level9 pushing"], level.PlayUntilStage("level9 pushing"));
        AssertPushedFlat(host);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveSceneName == "finale", 60 * 60));
        AssertOnlyInfoLogged(host);
    }

    [Theory]
    [InlineData(0, 14f)]
    [InlineData(1, 22f)]
    [InlineData(9, 12f)]
    public void Hammering_on_the_vehicle_all_through_the_job_still_ends_it_as_usual(int level, float seconds)
    {
        using var shown = new ShippedLevel(level);
        var host = shown.Host;
        Assemble(shown, level);
        Mash(host, seconds);
        Action<HeadlessHost> check = level switch { 0 => AssertPloughed, 1 => AssertDug, _ => AssertPushedFlat };
        check(host);
        AssertOnlyInfoLogged(host);
    }
}

/// <summary>The finale after the last level: the parade of all ten vehicles, and its two big buttons.</summary>
public class FinaleTests
{
    static readonly string[] Vehicles =
        ["tractor", "excavator", "drillRig", "wheelLoader", "builderTruck", "craneTruck", "cementMixer", "dumpTruck", "fuelTractor", "bulldozer"];

    static HeadlessHost OpenFinale(SilentAudioPlayer? audio = null)
    {
        var host = new HeadlessHost(ShippedLevel.OpenContent(), audio: audio);
        host.Load("finale");
        return host;
    }

    [Fact]
    public void The_finale_parades_the_vehicles_with_a_fanfare_and_two_big_buttons_that_answer_a_tap()
    {
        var audio = new SilentAudioPlayer(recordPlays: true);
        using var host = OpenFinale(audio);
        host.StepSeconds(1f);

        Assert.Contains("finaleFanfare", audio.Played);
        Assert.Equal(Vehicles, host.Object("parade").Children.Select(c => c.Name));
        foreach (var name in new[] { "ui/levels", "ui/home" })
        {
            var button = host.Object(name);
            Assert.True(button.Transform.Size.X >= 96 && button.Transform.Size.Y >= 96, $"{name} is {button.Transform.Size}");
            audio.Played.Clear();
            host.Tap(button);
            Assert.Contains("click", audio.Played);
        }
    }

    [Theory]
    [InlineData("ui/levels", "levels")]
    [InlineData("ui/home", "home")]
    public void Each_button_leads_on_through_the_shared_loading_screen(string button, string scene)
    {
        using var host = OpenFinale();
        host.Step(2);
        host.Tap(host.Object(button));
        Assert.True(host.Object("loadingScreen").ActiveInHierarchy);
        // The loading screen fades in before it starts the load; the load itself runs on the host's steps.
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveSceneName != "finale", 60 * 10));
        Assert.Equal(scene, host.World.Scenes.ActiveSceneName);
    }

    /// <summary>A long play: from the finale the player takes the way to the level select and starts over at the first level.</summary>
    [Fact]
    public void Round_after_round_the_player_leaves_the_finale_for_the_level_select_and_plays_the_first_level_again()
    {
        using var host = OpenFinale();
        host.World.Progress.SetInt("level", 9);
        host.World.Progress.SetInt("single", 9);
        var player = new ScriptedPlayer(host.World, roundAfterRound: true);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        for (var frame = 0; frame < 60 * 120 && !completed.Contains("level0 assembly") && player.Drive() == PlayerStatus.Playing; frame++) host.Step();

        Assert.Null(player.StuckReason);
        Assert.Equal(["finale", "levels", "level0 assembly"], completed);
    }

    /// <summary>
    /// At rest every vehicle lies wholly on the 19.2 x 10.8 screen, and no two vehicles' pictures, nor a
    /// vehicle and a button, share any of the screen (boxes of their sprites; a few pixels' touch allowed).
    /// </summary>
    [Fact]
    public void All_ten_vehicles_fit_on_the_screen_without_covering_each_other_or_the_buttons()
    {
        using var host = OpenFinale();
        var boxes = host.Object("parade").Children.ToDictionary(v => v.Name, SpriteBox);
        var screen = new Box(-9.6f, -5.4f, 9.6f, 5.4f);
        foreach (var (name, box) in boxes)
            Assert.True(screen.Holds(box), $"{name} {box} leaves the screen");

        var others = boxes.ToList();
        foreach (var button in new[] { "ui/levels", "ui/home" })
            others.Add(new(button, ScreenBox(host.Object(button))));
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < others.Count; j++)
                Assert.False(others[i].Value.Overlaps(others[j].Value), $"{others[i].Key} {others[i].Value} covers {others[j].Key} {others[j].Value}");
    }

    readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        const float Touch = 0.05f;
        public bool Holds(Box b) => b.Left >= Left && b.Right <= Right && b.Bottom >= Bottom && b.Top <= Top;
        public bool Overlaps(Box b) =>
            Left + Touch < b.Right && b.Left + Touch < Right && Bottom + Touch < b.Top && b.Bottom + Touch < Top;
        public Box Union(Box b) => new(Math.Min(Left, b.Left), Math.Min(Bottom, b.Bottom), Math.Max(Right, b.Right), Math.Max(Top, b.Top));
        public override string ToString() => $"[{Left:0.##}, {Bottom:0.##} .. {Right:0.##}, {Top:0.##}]";
    }

    /// <summary>The world box round every sprite under a vehicle, each sprite's corners carried through its transform.</summary>
    static Box SpriteBox(SceneObject vehicle)
    {
        Box? all = null;
        foreach (var sprite in Descendants(vehicle).Select(o => o.GetComponent<SpriteView>()).OfType<SpriteView>())
        {
            var half = sprite.Size / 2;
            foreach (var (x, y) in new[] { (-half.X, -half.Y), (half.X, -half.Y), (-half.X, half.Y), (half.X, half.Y) })
            {
                var p = sprite.SceneObject.Transform.TransformPoint(new System.Numerics.Vector3(x, y, 0));
                var corner = new Box(p.X, p.Y, p.X, p.Y);
                all = all is { } a ? a.Union(corner) : corner;
            }
        }
        return all ?? throw new InvalidOperationException($"{vehicle} has no sprite");
    }

    /// <summary>A screen-space widget's rectangle in world units (the virtual screen is 1920 x 1080, centred on the camera).</summary>
    static Box ScreenBox(SceneObject widget)
    {
        var p = widget.Transform.Position;
        var half = widget.Transform.Size / 2;
        return new Box((p.X - half.X - 960) / 100, (p.Y - half.Y - 540) / 100, (p.X + half.X - 960) / 100, (p.Y + half.Y - 540) / 100);
    }

    static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));
}
