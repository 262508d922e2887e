/*
 * Writes small content folders to disk, opens them as a `ContentLibrary` and checks what scenes,
 * templates and art become in a running world. The usual path is to write the YAML, call `Open`,
 * load the scene in a `HeadlessHost` and look objects up by path. Tests of preparation set the
 * library's `ArtPreparer` to a recorder before the load or preparation they watch, so that it sees
 * the requests. Tests of bad content call `Check`, which returns the problems with their file.
 */
using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so each one writes into its own folder and
/// cannot see files of another.
/// </summary>
public sealed class SceneLoadingTests : IDisposable
{
    readonly ContentFolder content = new();

    /// <summary>
    /// Writes the art and sounds that the scenes below refer to. The sizes matter to later checks:
    /// tractor/body is 200 by 100 pixels, and ui/play has only a view box of 120 by 80. Tests add
    /// their scenes before calling `Open`.
    /// </summary>
    public SceneLoadingTests()
    {
        content.Art("tractor/body", 200, 100)
            .Write("art/ui/play.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 80"/>""")
            .Write("sounds.yaml", """
                grab:  { wave: square, notes: [C5, G5], step: 0.06, volume: 0.4 }
                music: { wave: triangle, notes: [C4, E4, "-", G4], step: 0.25, loop: true, bass: true }
                """);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// One scene that uses many kinds of value a file can hold. The numbers and names here are
    /// repeated as expectations in `HomeAspects`, so a change to one needs the same change in the
    /// other. The references on `probe` point at objects in other root trees, by their path from
    /// the root.
    /// </summary>
    const string Home = """
        camera: { position: [1, 2], size: 6, background: "#102030" }
        objects:
          - name: world
            tag: ground
            position: [1, 2]
            rotation: 90
            scale: 2
            children:
              - name: truck
                position: [3, 0, 0.5]
                sprite: { art: tractor/body, order: 5, color: "#FF000080", flipX: true }
                collider: { box: [2, 1], trigger: false, layer: 3, mask: [1, 2] }
                audio: { clip: grab, volume: 0.5 }
                components:
                  - type: Mover
                children:
                  - name: wheel
                    active: false
                    collider: { circle: 0.5, presses: false }
          - name: ui
            canvas: { order: 2 }
            children:
              - name: title
                position: [960, 900]
                size: [600, 120]
                text: { text: "BuildYard", size: 96, align: left, color: [0, 0, 0, 1] }
              - name: bar
                size: [400, 40]
                slider: { value: 0.5, fill: "#4CB944" }
              - name: play
                position: [300, 200]
                image: { art: ui/play, material: silhouette }
                button: { target: world/truck, operation: Hit }
          - name: probe
            keep: true
            components:
              - type: Probe
                fields:
                  count: -3
                  big: 10000000000
                  speed: 2.5
                  exact: 0.125
                  flag: true
                  label: hello
                  nothing: ~
                  mood: happy
                  tint: "#00FF00"
                  offset: [1, 2]
                  spot: [1, 2, 3]
                  target: world/truck/wheel
                  anchor: world
                  mover: world/truck
                  sound: grab
                  picture: ui/play
                  numbers: [1, 2, 3]
                  others: [world, ui/bar]
                  names: [a, "b c"]
                  route: [[0, 0], [1, 1]]
                  maybe: calm
                  Weight: 7
        """;

    /// <summary>The home scene as loaded, and the library it came from.</summary>
    sealed record Loaded(HeadlessHost Host, ContentLibrary Library)
    {
        public SceneObject this[string path] => Host.Object(path);
        public Probe Probe => this["probe"].GetComponent<Probe>()!;
    }

    /// <summary>What the loaded home scene must hold, aspect by aspect.</summary>
    static readonly Dictionary<string, Action<Loaded>> HomeAspects = new()
    {
        ["an object's tag and transform"] = s =>
        {
            var world = s["world"];
            Assert.Equal("ground", world.Tag);
            // Two numbers are enough for a position and leave z at 0. The single scale of 2
            // applies to x and y and leaves z at 1.
            Assert.Equal(new Vector3(1, 2, 0), world.Transform.LocalPosition);
            Assert.Equal(90, world.Transform.LocalAngle, 3);
            Assert.Equal(new Vector3(2, 2, 1), world.Transform.LocalScale);
        },
        ["a child's place and its sprite"] = s =>
        {
            var truck = s["world/truck"];
            Assert.Same(s["world"], truck.Parent);
            Assert.Equal(new Vector3(3, 0, 0.5f), truck.Transform.LocalPosition);
            var sprite = truck.GetComponent<SpriteView>()!;
            Assert.Equal(("tractor/body", 5, true), (sprite.Sprite, sprite.SortingOrder, sprite.FlipX));
            // The last two hex digits are the alpha: 80 is 128 of 255, about half transparent.
            Assert.Equal(new Color4(1, 0, 0, 128 / 255f), sprite.Color);
            Assert.Equal(new Vector2(2, 1), sprite.Size);  // the art's pixels at 100 per world unit
        },
        ["colliders"] = s =>
        {
            var box = s["world/truck"].GetComponent<BoxCollider2D>()!;
            // The mask lists layer numbers, each of which sets one bit: layers 1 and 2 give binary
            // 110.
            Assert.Equal((new Vector2(2, 1), false, 3, 0b110), (box.Size, box.IsTrigger, box.Layer, box.ContactMask));
            var wheel = s["world/truck/wheel"];
            Assert.False(wheel.ActiveSelf);
            Assert.False(wheel.GetComponent<CircleCollider2D>()!.ReceivesPresses);
        },
        ["an audio source and its clip"] = s =>
        {
            var audio = s["world/truck"].GetComponent<AudioSource>()!;
            Assert.Same(s.Library.AudioClips["grab"], audio.Clip);
            Assert.Equal(0.5f, audio.Volume);
            // The clip lasts its number of notes times the step: two notes of 0.06 s make 0.12 s.
            Assert.Equal(0.06f * 2, audio.Clip!.Length, 5);
        },
        ["screen-space text, canvas and slider"] = s =>
        {
            var title = s["ui/title"].GetComponent<TextWidget>()!;
            Assert.True(title.SceneObject.InScreenSpace);
            Assert.Equal(("BuildYard", 96f, TextAlignment.Left, Color4.Black), (title.Text, title.FontSize, title.Alignment, title.Color));
            Assert.Equal(new Vector2(600, 120), title.Transform.Size);
            Assert.Equal(2, s["ui"].GetComponent<Canvas>()!.SortingOrder);
            Assert.Equal(0.5f, s["ui/bar"].GetComponent<SliderWidget>()!.Value);
        },
        ["an image sized by its art"] = s =>
        {
            var image = s["ui/play"].GetComponent<ImageWidget>()!;
            Assert.Equal((new Vector2(120, 80), "silhouette"), (image.NativeSize, image.Material));
            Assert.Equal(new Vector2(120, 80), image.Transform.Size);  // the rectangle defaults to the art's size
        },
        ["a kept object's scalar fields"] = s =>
        {
            Assert.True(s["probe"].KeepAcrossScenes);
            var probe = s.Probe;
            // `big` is 10,000,000,000, beyond the range of an int, so it shows that the value is
            // not narrowed on the way. The YAML `~` has to arrive as null, not as text.
            Assert.Equal((-3, 10000000000L, 2.5f, 0.125, true, "hello", (string?)null, Mood.Happy),
                (probe.count, probe.big, probe.speed, probe.exact, probe.flag, probe.label, probe.nothing, probe.mood));
            Assert.Equal((new Color4(0, 1, 0), new Vector2(1, 2), new Vector3(1, 2, 3)), (probe.tint, probe.offset, probe.spot));
            Assert.Equal(Mood.Calm, probe.maybe);
            Assert.Equal(7f, probe.Weight);
        },
        ["references to objects, transforms, components, sounds and art, resolved before set-up"] = s =>
        {
            var probe = s.Probe;
            Assert.Same(s["world/truck/wheel"], probe.target);
            // `TargetAtSetUp` holds what the probe saw in `target` during its own set-up. Were
            // references filled in only afterwards, `target` would be right here and this would
            // not.
            Assert.Same(s["world/truck/wheel"], probe.TargetAtSetUp);
            Assert.Same(s["world"].Transform, probe.anchor);
            Assert.Same(s["world/truck"].GetComponent<Mover>(), probe.mover);
            Assert.Same(s.Library.AudioClips["grab"], probe.sound);
            Assert.Equal("ui/play", probe.picture);
        },
        ["lists"] = s =>
        {
            var probe = s.Probe;
            Assert.Equal([1, 2, 3], probe.numbers);
            // The expected objects are in the order of the file, so a list that resolved its
            // references out of order would fail.
            Assert.Equal([s["world"], s["ui/bar"]], probe.others);
            Assert.Equal(["a", "b c"], probe.names);
            Assert.Equal([Vector2.Zero, Vector2.One], probe.route);
        },
        ["the camera and the art the scene needs"] = s =>
        {
            var camera = s.Host.World.Camera;
            Assert.Equal((new Vector2(1, 2), 6f, Color4.FromBytes(0x10, 0x20, 0x30)), (camera.Position, camera.OrthographicSize, camera.Background));
            // Lists the art the scene's objects name, without the sound clip that the truck also
            // refers to.
            Assert.Equal(["tractor/body", "ui/play"], s.Library.ArtNamesOf("home"));
        },
        ["a button that calls its target's operation"] = s =>
        {
            s.Host.Tap(s["ui/play"]);
            // The tap goes through the host's pointer input, so this covers the whole way from the
            // press to `Hit` on the truck's component.
            Assert.Equal(1, s["world/truck"].GetComponent<Mover>()!.Hits);
        },
    };

    /// <summary>
    /// Only the names are passed as test data, so each aspect runs and fails as a case of its own,
    /// and the checks are looked up by name in the test.
    /// </summary>
    public static TheoryData<string> HomeAspectNames() => new(HomeAspects.Keys);

    [Theory]
    [MemberData(nameof(HomeAspectNames))]
    public void A_scene_builds_its_tree_views_and_filled_components_with_references_resolved(string aspect)
    {
        // The scene is written before `Open` and loaded afresh for each aspect, so the tap in one
        // aspect cannot affect another.
        content.Write("scenes/home.yaml", Home);
        var library = content.Open();
        using var host = new HeadlessHost(library).Load("home");
        HomeAspects[aspect](new Loaded(host, library));
    }

    [Fact]
    public void Two_builds_of_one_plan_share_no_mutable_values()
    {
        content.Write("scenes/home.yaml", Home);
        var library = content.Open();
        using var first = new HeadlessHost(library).Load("home");
        using var second = new HeadlessHost(library).Load("home");

        // Both hosts load from the same library. If the two probes held the same list, a change
        // made in one world would appear in the other. References must likewise lead to objects of
        // the probe's own world.
        var a = first.Object("probe").GetComponent<Probe>()!;
        var b = second.Object("probe").GetComponent<Probe>()!;
        Assert.NotSame(a.numbers, b.numbers);
        Assert.Same(second.Object("world/truck/wheel"), b.target);
    }

    [Fact]
    public void Included_files_append_their_roots_and_reference_across_files()
    {
        // The includes are written once with the extension and once without, and both must work.
        // References run in every direction: from the main file into both levels, from level0 back
        // to the main file, and from level0 across to level1.
        content.Write("scenes/game.yaml", """
                include: [game/level0.yaml, game/level1]
                objects:
                  - name: manager
                    components:
                      - type: Probe
                        fields: { others: [level0, level1/goal] }
                """)
            .Write("scenes/game/level0.yaml", """
                objects:
                  - name: level0
                    components:
                      - type: Probe
                        fields: { target: manager, mover: level1/goal }
                """)
            .Write("scenes/game/level1.yaml", """
                objects:
                  - name: level1
                    active: false
                    children:
                      - name: goal
                        components: [{ type: Mover }]
                """);
        var library = content.Open();
        // Only the file directly in the scenes folder counts as a scene here; an included file in
        // the subfolder cannot be asked for by name.
        Assert.True(library.Has("game"));
        Assert.False(library.Has("game/level0"));

        using var host = new HeadlessHost(library).Load("game");

        // The including file's own roots come first, then those of the included files in the order
        // they are listed.
        Assert.Equal(["manager", "level0", "level1"], host.World.Objects.Where(o => o.Parent is null).Select(o => o.Name));
        var manager = host.Object("manager").GetComponent<Probe>()!;
        // level1 starts inactive, yet its child can still be the target of a reference.
        Assert.Equal([host.Object("level0"), host.Object("level1/goal")], manager.others);
        var level0 = host.Object("level0").GetComponent<Probe>()!;
        Assert.Same(host.Object("manager"), level0.target);
        Assert.Same(host.Object("level1/goal").GetComponent<Mover>(), level0.mover);
    }

    sealed class ArtRecorder : IArtPreparer
    {
        public List<string> Prepared { get; } = new();
        public void Prepare(ArtInfo art)
        {
            // The lock guards the list in case art is prepared on several threads at once.
            lock (Prepared) Prepared.Add(art.Name);
        }
    }

    [Fact]
    public void A_planned_root_stays_a_plan_until_first_shown_then_builds_linked_to_the_rest_with_its_art()
    {
        // The manager's picture is needed at once, while tractor/body appears only inside the
        // planned root, so the recorder can tell when that root's art is asked for. References
        // lead both into the planned root and out of it.
        content.Write("scenes/game.yaml", """
                include: [game/level0.yaml]
                objects:
                  - name: manager
                    image: { art: ui/play }
                    components:
                      - type: Probe
                        fields: { others: [level0] }
                """)
            .Write("scenes/game/level0.yaml", """
                objects:
                  - name: level0
                    active: false
                    planned: true
                    children:
                      - name: goal
                        sprite: { art: tractor/body }
                        components:
                          - type: Probe
                            fields: { target: manager, mover: level0/goal }
                          - type: Mover
                  - name: after
                    components:
                      - type: Probe
                        fields: { target: level0 }
                """);
        var library = content.Open();
        var art = new ArtRecorder();
        library.ArtPreparer = art;
        using var host = new HeadlessHost(library).Load("game");
        var level = host.Object("level0");

        // Until it is shown, the planned root is a single object without children. It already
        // exists, so others can refer to it and keep the same object after it is built, and its
        // art has not been requested.
        Assert.True(level.IsPlanned);
        Assert.Empty(level.Children);
        Assert.Same(level, host.Object("after").GetComponent<Probe>()!.target);
        Assert.Equal(["ui/play"], art.Prepared);

        level.SetActive(true);
        host.Step();

        Assert.False(level.IsPlanned);
        var goal = host.Object("level0/goal").GetComponent<Probe>()!;
        // The late build also resolves references before set-up, this time to an object that was
        // in the world long before.
        Assert.Same(host.Object("manager"), goal.TargetAtSetUp);
        Assert.Same(host.Object("level0/goal").GetComponent<Mover>(), goal.mover);
        Assert.Equal(["ui/play", "tractor/body"], art.Prepared);
        // Shown once, built once.
        level.SetActive(false);
        // Showing it again must not build a second `goal` next to the first.
        level.SetActive(true);
        Assert.Single(level.Children);
    }

    /// <summary>
    /// Three things are refused: a reference to a child of a planned root, which does not exist yet
    /// when the reference is resolved; a planned root that starts active; and a planned object that
    /// is not a root.
    /// </summary>
    [Theory]
    [InlineData("  - name: level0\n    active: false\n    planned: true\n    children: [{ name: goal }]\n  - name: peek\n    components: [{ type: Probe, fields: { target: level0/goal } }]",
        "points below 'level0', which is planned")]
    [InlineData("  - name: level0\n    planned: true", "must start hidden")]
    [InlineData("  - name: level0\n    active: false\n    children: [{ name: goal, active: false, planned: true }]", "root objects only")]
    public void What_a_plan_cannot_be_is_reported_with_its_file(string objects, string message)
    {
        // The case texts are already indented by two spaces, so they fit directly under
        // `objects:`.
        content.Write("scenes/game.yaml", "objects:\n" + objects + "\n");
        // `Single` also makes sure that one mistake is reported once, without follow-on problems.
        var problem = Assert.Single(content.Open().Check());
        Assert.Equal("scenes/game.yaml", problem.File);
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void A_template_instantiates_at_a_position_with_references_inside_each_instance()
    {
        // The root has a position of its own, [5, 5], so the test can see that the position passed
        // by the caller replaces it. `playOnStart: false` keeps the particles from starting by
        // themselves.
        content.Write("templates/spark.yaml", """
                objects:
                  - name: spark
                    position: [5, 5]
                    particles: { burst: 4, art: tractor/body, playOnStart: false }
                    components:
                      - type: Probe
                        fields: { target: spark/glow }
                    children:
                      - name: glow
                        position: [0, 1]
                """)
            .Write("scenes/empty.yaml", "objects: []");
        var library = content.Open();
        using var host = new HeadlessHost(library).Load("empty");

        // `SpawnEffect` and `Instantiate` build the same template, but only the first sets off the
        // burst: 4 particles against 0 further down.
        var one = host.World.SpawnEffect("spark", new Vector3(2, 3, 0));
        var two = host.World.Instantiate("spark", new Vector3(-1, 0, 0));

        Assert.Equal(new Vector3(2, 3, 0), one.Transform.Position);
        // The child keeps its offset from the root: (2, 3) plus [0, 1] gives (2, 4).
        Assert.Equal(new Vector3(2, 4, 0), one.FindChild("glow")!.Transform.Position);
        // The path spark/glow is the same in both instances and must lead to the glow of each
        // one's own tree, even with two objects of that path in the world.
        Assert.Same(one.FindChild("glow"), one.GetComponent<Probe>()!.target);
        Assert.Same(two.FindChild("glow"), two.GetComponent<Probe>()!.target);
        Assert.Same(one.FindChild("glow"), one.GetComponent<Probe>()!.TargetAtSetUp);
        Assert.Equal(4, one.GetComponent<ParticleEffect>()!.Count);
        Assert.Equal(0, two.GetComponent<ParticleEffect>()!.Count);
        Assert.Equal(["tractor/body"], library.ArtNamesOfTemplate("spark"));
    }

    [Fact]
    public void A_background_load_reports_progress_through_each_art_and_holds_at_nine_tenths()
    {
        content.Write("scenes/home.yaml", Home).Write("scenes/empty.yaml", "objects: []");
        var library = content.Open();
        var preparer = new RecordingPreparer();
        library.ArtPreparer = preparer;
        using var host = new HeadlessHost(library).Load("empty");

        var op = host.World.Scenes.LoadAsync("home");
        // Stops on an error too, so a failed load shows its error in the next assertion instead of
        // only running out of frames.
        Assert.True(host.StepUntil(() => op.Progress >= 0.9f || op.Error is not null));
        Assert.Null(op.Error);
        // Three further frames show that the load waits at 0.9 until activation is allowed, with
        // none of the new scene's objects in the world yet.
        host.Step(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(host.World.FindByPath("world"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(host.World.FindByPath("world/truck"));
        // Sorted before comparing, so the test does not depend on the order in which the art was
        // prepared.
        Assert.Equal(["tractor/body", "ui/play"], preparer.Prepared.Order());
    }

    [Fact]
    public void Prepared_ahead_a_scene_gets_the_art_of_the_planned_root_asked_for_only_and_its_load_switches_without_reading_again()
    {
        // The scenes and levels use four different pictures in all, so each name in the recorder
        // tells which part of the content asked for it.
        content.Art("scenery/ground", 100, 20).Art("excavator/boom", 100, 20)
            .Write("scenes/home.yaml", "objects:\n  - { name: home, image: { art: ui/play } }\n")
            .Write("scenes/game.yaml", "include: [game/level0.yaml, game/level1.yaml]\nobjects:\n  - { name: yard, sprite: { art: scenery/ground } }\n");
        foreach (var (level, picture) in new[] { (0, "tractor/body"), (1, "excavator/boom") })
            content.Write($"scenes/game/level{level}.yaml", $"objects:\n  - name: level{level}\n    active: false\n    planned: true\n    children:\n      - {{ name: part, sprite: {{ art: {picture} }} }}\n");
        var library = content.Open();
        var art = new ArtRecorder();
        library.ArtPreparer = art;
        using var host = new HeadlessHost(library).Load("home");

        // Names the one planned root whose art is wanted as well. The list below holds ui/play
        // from the home scene, the game's own ground and level1's boom, but not tractor/body,
        // which belongs to level0.
        host.World.Scenes.PrepareAhead("game", "level1");
        host.StepUntilIdle();
        Assert.Equal(["excavator/boom", "scenery/ground", "ui/play"], art.Prepared.Order());

        var op = host.World.Scenes.LoadAsync("game");
        // No frame has run since `LoadAsync`, so the operation starts at the hold point: reading
        // and art were finished by the preparation.
        Assert.Equal(SceneLoadOperation.HoldProgress, op.Progress);
        op.AllowSceneActivation = true;
        host.StepUntilIdle();
        Assert.True(op.PreparedAhead);
        Assert.Equal("game", host.World.Scenes.ActiveSceneName);
        // Switching scenes does not build the planned roots; level0 remains a plan until it is
        // shown.
        Assert.True(host.Object("level0").IsPlanned);
    }

    [Fact]
    public async Task The_first_preparation_takes_the_art_of_templates_unless_they_say_preload_false()
    {
        // Two templates with art of their own: spark has no `preload` setting and must be
        // included, while panel opts out with `preload: false`.
        content.Write("scenes/home.yaml", Home)
            .Art("fx/spark", 20, 20).Art("promo/panel", 1700, 940)
            .Write("templates/spark.yaml", "objects:\n  - { name: spark, sprite: { art: fx/spark } }\n")
            .Write("templates/panel.yaml", "preload: false\nobjects:\n  - { name: panel, canvas: { screen: true }, image: { art: promo/panel } }\n");
        var library = content.Open();
        var preparer = new RecordingPreparer();
        library.ArtPreparer = preparer;

        var reports = new List<float>();
        // The reports arrive on the thread that makes them, so the list is complete once the await
        // returns and can be read without waiting.
        await library.PrepareAsync("home", new SyncProgress(reports.Add), CancellationToken.None);

        // The scene's own art comes first (its first frame needs it), the templates' after it.
        Assert.Equal("fx/spark", preparer.Prepared[^1]);
        Assert.DoesNotContain("promo/panel", preparer.Prepared);
        // Comparing the list with its sorted copy shows that progress does not go back at any
        // point; equal neighbours are allowed.
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(1f, reports[^1]);
        // The template itself is still read and usable.
        using var host = new HeadlessHost(library).Load("home");
        // `preload: false` concerns the art only, so the template can still be instantiated, here
        // at the zero position.
        Assert.NotNull(host.World.Instantiate("panel", default));
    }

    [Fact]
    public async Task Preparation_progress_rises_from_reading_through_every_art_to_one()
    {
        content.Write("scenes/home.yaml", Home);
        var library = content.Open();
        var preparer = new RecordingPreparer();
        library.ArtPreparer = preparer;
        var reports = new List<float>();

        await library.PrepareAsync("home", new SyncProgress(reports.Add), CancellationToken.None);

        Assert.Equal(0f, reports[0]);
        Assert.Equal(1f, reports[^1]);
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(2, preparer.Prepared.Count);
        // Reading ends at its share; each of the two arts then takes an even step to the end.
        Assert.Contains(0.2f, reports);
        // Reading takes the first 0.2, and the remaining 0.8 is shared by the two arts: 0.2 + 0.4
        // = 0.6 after the first, and 1 after the second.
        Assert.Contains(0.6f, reports);
    }

    [Fact]
    public void A_second_load_reuses_the_plan_while_Check_reads_the_files_again()
    {
        content.Write("scenes/home.yaml", Home);
        var library = content.Open();
        using var host = new HeadlessHost(library).Load("home");
        // Replaces the scene with YAML that cannot be parsed. A load that read the file again
        // would fail, so the truck found below can only come from the plan made earlier.
        content.Write("scenes/home.yaml", "objects: [");

        host.Load("home");

        Assert.NotNull(host.World.FindByPath("world/truck"));
        // `Check` does read the file again and reports the damage, although the same library can
        // still load the scene.
        var problem = Assert.Single(library.Check());
        Assert.Equal("scenes/home.yaml", problem.File);
    }

    [Fact]
    public void Art_sizes_come_from_width_and_height_or_else_the_view_box()
    {
        // Three cases: a has a width in px and a height without a unit, which win over its view
        // box; b has percentages, which give no size, so its comma-separated view box is used; c
        // leaves a `g` element open.
        content.Write("art/a.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64px" height="32" viewBox="0 0 1 1"/>""")
            .Write("art/b.svg", """<?xml version="1.0"?><svg width="100%" height="100%" viewBox="0,0,300,150"></svg>""")
            .Write("art/c.svg", "<svg width=\"10\" height=\"10\">\n<g>\n</svg>\n");
        var library = content.Open();

        Assert.Equal((64f, 32f), (library.Art["a"].Width, library.Art["a"].Height));
        Assert.Equal((300f, 150f), (library.Art["b"].Width, library.Art["b"].Height));
        // A file that cannot be read as SVG is left out of the art, but opening the library still
        // succeeds and the fault is reported by `Check`.
        Assert.False(library.Art.ContainsKey("c"));
        var problem = Assert.Single(library.Check());
        Assert.Equal(("art/c.svg", 3), (problem.File, problem.Line));
        Assert.Contains("malformed SVG", problem.Message);
    }

    [Fact]
    public void The_content_root_is_found_upward_from_a_start_folder()
    {
        // The start folder lies three levels below the content root, so the search has to climb
        // past folders that are not the root.
        var deep = Path.Combine(content.Root, "scenes", "game", "deeper");
        Directory.CreateDirectory(deep);

        Assert.Equal(content.Root, ContentLibrary.FindContentRoot(deep));
        // Starting one level above works as well: the root is found as a folder inside the start
        // folder.
        Assert.Equal(content.Root, ContentLibrary.FindContentRoot(Path.GetDirectoryName(content.Root)!));
    }

    sealed class RecordingPreparer : IArtPreparer
    {
        public List<string> Prepared { get; } = new();
        public void Prepare(ArtInfo art)
        {
            // Names are added under the lock because requests may come from different threads;
            // tests that compare the whole list sort it first.
            lock (Prepared) Prepared.Add(art.Name);
        }
    }

    /// <summary>Reports on the calling thread (Progress&lt;T&gt; would post them to a context).</summary>
    sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
