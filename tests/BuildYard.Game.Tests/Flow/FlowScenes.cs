/*
 * Builds the three scenes in code, so that the flow can run without shipped content. The
 * constructor registers one builder per scene name, and each builder fills the World it is given.
 * Buttons lead from home to levels and from there to game, each time by showing a loading screen
 * whose loader starts by itself. In game, a level's truck carries a Departure that ends the level,
 * and the finish panel's next button reloads the scene for the level that follows.
 */
using System.Collections;
using System.Numerics;
using BuildYard.Game.AssemblyStage;
using BuildYard.Game.Flow;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Sequences;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

/// <summary>
/// The game's three scenes in miniature, wired as the shipped ones are: "home" with its play button,
/// "levels" with a button per level on a sliding panel, and "game" with levelsData over N levels of
/// one part each, every level ending with the departure and the shared finish panel.
/// </summary>
sealed class FlowScenes
{
    public readonly CodeScenes Scenes = new();
    readonly int levels;

    public FlowScenes(int levels)
    {
        this.levels = levels;
        Scenes.Scene("home", Home).Scene("levels", Levels).Scene("game", Game)
            .Template("particle", w => w.CreateObject("particle"))
            .Template("truckParticle", w => w.CreateObject("truckParticle"));
    }

    /// <summary>
    /// The units depend on the caller: buttons use screen pixels such as 1300, 400, while the
    /// pieces of a level use small world units such as -4, -2.
    /// </summary>
    static SceneObject At(SceneObject o, float x, float y)
    {
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// The operation is bound by name and not by delegate. Callers pass nameof, so a renamed method
    /// breaks the build here and not a press at run time.
    /// </summary>
    static ButtonWidget Button(SceneObject o, SceneObject target, string operation)
    {
        o.Transform.Size = new Vector2(200, 200);
        return o.With<ButtonWidget>(b => (b.Target, b.Operation) = (target, operation));
    }

    /// <summary>A loading screen whose loader starts as soon as it is shown.</summary>
    static SceneObject LoadingScreen(World w, string levelName, out levelNumbers mode)
    {
        // The holder sits outside the screen, which starts inactive, and is handed back so that
        // Game can let its next button write the mode.
        var modeHolder = w.Obj("mode").With<levelNumbers>();
        mode = modeHolder;
        var screen = w.ScreenCanvas("loadingScreen", order: 100, active: false);
        var bar = w.Obj("bar", screen).With<SliderWidget>();
        var text = w.Obj("text", screen).With<TextWidget>();
        screen.With<loadLevel>(l => (l.levelName, l.lvlnum, l.slider, l.progressTextMesh) = (levelName, modeHolder, bar, text));
        screen.With<StartLoadingAtOnce>();
        return screen;
    }

    sealed class StartLoadingAtOnce : Component
    {
        /// <summary>
        /// Start waits until the inactive screen is first shown, and it throws unless loadLevel is
        /// on the same object.
        /// </summary>
        protected override void Start() => GetComponent<loadLevel>()!.changeLevel();
    }

    /// <summary>
    /// All three builders call this, so music is there whichever scene is loaded first.
    /// </summary>
    static void Carrier(World w)
    {
        var music = w.Obj("music");
        music.Tag = "music";
        music.With<AudioSource>(a => (a.Clip, a.Loop, a.PlayOnStart) = (new AudioClip("music", 12), true, true));
        music.With<dntDestroy>();
    }

    void Home(World w)
    {
        Carrier(w);
        w.Obj("back").With<menu>();
        var screen = LoadingScreen(w, "levels", out _);
        var ui = w.ScreenCanvas("ui");
        var play = At(w.Obj("play", ui), 1300, 400);
        play.With<openLoading>(o => o.loadingCnavas = screen);
        Button(play, play, nameof(openLoading.loadShow));
    }

    void Levels(World w)
    {
        Carrier(w);
        w.Obj("levelManagment").With<levelManagment>();
        var screen = LoadingScreen(w, "game", out _);
        var ui = w.ScreenCanvas("ui");
        // Two buttons per row, 300 px apart: the lower rows start below the screen.
        var panel = At(w.Obj("panel", ui), 0, 0);
        var stops = new Transform[5];
        // The stops run from y 1200 for stop0 down to 0 for stop4, one row of buttons apart. stop4
        // is also where the panel begins.
        for (var i = 0; i < 5; i++) stops[i] = At(w.Obj($"stop{i}", ui), 0, 300 * (4 - i)).Transform;
        for (var n = 0; n < levels; n++)
        {
            // The remainder gives the column and the integer division the row. Level 9 lands at x
            // 1200 and y 700 - 300 * 4 = -500, and moving the panel up to stop0 at 1200 brings it
            // to 700.
            var b = At(w.Obj($"level{n}", panel), 700 + 500 * (n % 2), 700 - 300 * (n / 2));
            b.With<ImageWidget>();
            Button(b, b, nameof(levelLoad.load));
            // With runs the callback at once, so it reads n before the loop changes it. A callback
            // kept for later would see the final value.
            b.With<levelLoad>(l => (l.num, l.loadingCanvas) = (n, screen));
        }
        var up = At(w.Obj("up", ui), 1800, 700);
        var down = At(w.Obj("down", ui), 1800, 300);
        var slider = panel.With<dynamicSlider>(s =>
        {
            (s.panel, s.upBtn, s.downBtn, s.speed) = (panel, up, down, 0.2f);
            (s.PositionUp4, s.PositionUp3, s.PositionUp2, s.PositionUp, s.PositionDown) = (stops[0], stops[1], stops[2], stops[3], stops[4]);
        });
        // The arrows are children of ui and so do not slide with the panel, but their presses go
        // to the panel, which holds the dynamicSlider.
        Button(up, panel, nameof(dynamicSlider.clickUp));
        Button(down, panel, nameof(dynamicSlider.clickDown));
    }

    void Game(World w)
    {
        Carrier(w);
        w.Obj("back").With<menu>();
        var roots = new SceneObject[levels];
        // Has to exist before the levels are built, because each level's tractorContainer keeps a
        // reference to this one panel.
        var panel = w.ScreenCanvas("finishPanel", order: 50, active: false);
        for (var n = 0; n < levels; n++) roots[n] = Level(w, n, panel);
        var data = w.Obj("levelsData");
        data.With<levelsData>(d => d.levelObj = roots);
        var progress = data.With<increamentData>();

        var screen = LoadingScreen(w, "game", out var mode);
        panel.With<loading>(l => (l.fin, l.canvas) = (screen, screen));
        var next = At(w.Obj("next", panel), 1300, 300);
        // Mode 1 makes the loader reload the scene it is in, so the next level comes from building
        // game again.
        var reload = next.With<SetSceneName>(s => (s.lvlnum, s.num) = (mode, 1));
        // Targets and operations pair up by index: data on the data object, setNum on next,
        // showLoading on the panel. setNum has to precede showLoading, because the loader reads
        // the mode as soon as its screen appears.
        next.With<ClickCalls>(c => (c.targets, c.operations) = ([data, next, panel], ["data", "setNum", "showLoading"]));
        Button(next, next, nameof(ClickCalls.press));
    }

    /// <summary>A level of one part and its slot; the finished vehicle drives off and ends the level.</summary>
    static SceneObject Level(World w, int n, SceneObject panel)
    {
        // The root starts inactive, which holds back the Start of the components below it until
        // the level is shown.
        var root = w.Obj($"level{n}", active: false);
        var stage = w.Obj("stage", root);
        var part = At(w.Obj("part", stage), -4, -2);
        part.With<ImageWidget>(i => i.NativeSize = new Vector2(100, 100));
        part.With<AudioSource>();
        // The masks select layers by bit. The part is on layer 1 and 0b100 picks layer 2; the slot
        // is on layer 2 and its 0b10 picks layer 1, so the two meet each other and not their own
        // kind.
        part.With<BoxCollider2D>(b => (b.Size, b.IsTrigger, b.Layer, b.ContactMask) = (Vector2.One, false, 1, 0b100));
        var drag = part.With<draging>();
        var slot = At(w.Obj("slot", stage), 4, 1);
        slot.With<ImageWidget>();
        slot.With<StateMachine>();
        slot.With<BoxCollider2D>(b => (b.Size, b.IsTrigger, b.Layer, b.ContactMask, b.ReceivesPresses) = (Vector2.One, true, 2, 0b10, false));
        slot.With<AudioSource>();
        var slotSounds = slot.With<numbers>();
        // Lies exactly where the part starts, and the manager receives it both as a panel and as
        // partPos.
        var marker = At(w.Obj("marker", stage), -4, -2);
        drag.setAllPoints = [slot];
        drag.Otherparent = [part];

        var container = w.Obj("container", root);
        container.With<StateMachine>();
        container.With<tractorContainer>(t => t.finPanal = panel);
        // Being inactive also holds back Departure, whose Start, and with it the drive-off, waits
        // until the truck is first shown.
        var truck = w.Obj("truck", container, active: false);
        truck.With<StateMachine>();
        truck.With<tractorAnimations>(t => t.tractorContainer = container);
        truck.With<Departure>();

        // Each array has one entry for the single part, and finLimit is 1 to match. A limit above
        // the number of parts could not be reached.
        w.Obj("manager", root).With<gameManager>(g =>
        {
            (g.panels, g.images, g.dragparts, g.parts, g.finLimit) = ([marker], [slot], [slotSounds], [drag], 1);
            (g.truck, g.partsContainer, g.partPos) = (truck, stage, marker);
        });
        return root;
    }

    /// <summary>Stands for a level's clips: the drive-off event, then the container's last event.</summary>
    sealed class Departure : Component
    {
        static readonly WaitSeconds Drive = Wait.Seconds(1.5f);

        protected override void Start() => StartSequence(Run());

        /// <summary>
        /// Waits 1.5 s, starts the drive-off, waits another 1.5 s and finishes the container, so a
        /// level ends about 3 s after the truck appears. The truck has to be a direct child of the
        /// container, since finish is looked up on its parent.
        /// </summary>
        IEnumerator Run()
        {
            yield return Drive;
            GetComponent<tractorAnimations>()!.runningAnimation();
            yield return Drive;
            SceneObject.Parent!.GetComponent<tractorContainer>()!.finish();
        }
    }
}
