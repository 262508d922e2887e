/*
 * Checks how finishing and choosing levels moves the stored keys level, single and levels, and
 * what the level scenes show for them. Here level is the highest unlocked level and single the
 * chosen one, both counted from 0 to 9. The tests write the keys, build the component, step so
 * that it picks them up, and then call its handler or look at the scene. Some results also pass
 * through static members of increamentData and levelsData, which outlive a single host, so a test
 * must step its own host before it relies on them.
 */
using BuildYard.Game.Flow;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

public class ProgressTests
{
    /// <summary>
    /// Writes both keys before Build and returns a component whose statics already match them.
    /// Calling data() before these two frames could work from values left by another test.
    /// </summary>
    static increamentData Advancer(HeadlessHost host, int level, int single)
    {
        host.World.Progress.SetInt("level", level);
        host.World.Progress.SetInt("single", single);
        increamentData data = null!;
        host.Build(w => data = w.Obj("data").With<increamentData>());
        host.Step(2);   // start, then a frame that copies the store into the statics
        return data;
    }

    /// <summary>
    /// Where chosen and unlocked are equal, both rise by one up to 9, so 4, 4 gives 5, 5. Where the
    /// chosen one is lower, only it rises and levels receives the unlocked number: 3, 0 gives
    /// single 1 and levels 3.
    /// </summary>
    [Theory]
    // level, single -> level, single, levels (-1 = absent)
    [InlineData(0, 0, 1, 1, -1)]   // fresh install: the next level is unlocked and chosen
    [InlineData(4, 4, 5, 5, -1)]
    [InlineData(8, 8, 9, 9, -1)]
    [InlineData(9, 9, 9, 9, -1)]   // the last level: both stay capped at 9
    [InlineData(3, 0, 3, 1, 3)]    // an older level done: the one after it is chosen
    [InlineData(9, 8, 9, 9, 9)]
    [InlineData(2, 5, 2, 5, -1)]   // chosen above the unlocked (a locked tap): only the caps apply
    [InlineData(2, 12, 2, 9, -1)]
    public void Completing_a_level_advances_the_progress_as_the_table_says(int level, int single, int newLevel, int newSingle, int levels)
    {
        // A real folder is needed so that a second store can read back what the first one wrote.
        var folder = Directory.CreateTempSubdirectory("by-progress-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(dataFolder: folder);
            Advancer(host, level, single).data();

            var store = host.World.Progress;
            Assert.Equal((newLevel, newSingle), (store.GetInt("level"), store.GetInt("single")));
            Assert.Equal(levels, store.HasKey("levels") ? store.GetInt("levels") : -1);
            // Saved at once: a fresh store reads the same.
            var reread = new Runtime.Storage.ProgressStore(folder, host.World.Log);
            // The host is still open here, so these values reached the disk through data() and not
            // through the closing of the host.
            Assert.Equal((newLevel, newSingle), (reread.GetInt("level"), reread.GetInt("single")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_second_call_advances_again_in_the_same_frame_and_in_a_later_one()
    {
        using var host = new HeadlessHost();
        var data = Advancer(host, 0, 0);
        data.data();
        data.data();
        // No frame ran between the two calls, so the second one must build on the result of the
        // first and not on values copied at the last frame.
        Assert.Equal((2, 2), (host.World.Progress.GetInt("level"), host.World.Progress.GetInt("single")));
        host.Step();
        data.data();
        Assert.Equal((3, 3), (host.World.Progress.GetInt("level"), host.World.Progress.GetInt("single")));
        // The statics already read 3 without another Step, which shows that data() updates them
        // along with the store.
        Assert.Equal((3, 3), (increamentData.get, increamentData.getSingle));
    }

    /// <summary>
    /// Sets up four level buttons, numbered by their index, above one unlocked level. They share
    /// one loading screen, which is created before them because their setup refers to it.
    /// </summary>
    sealed class LevelSelect
    {
        public readonly HeadlessHost Host = new();
        public readonly levelLoad[] Buttons = new levelLoad[4];
        public SceneObject Loading = null!;

        public LevelSelect(int level)
        {
            Host.World.Progress.SetInt("level", level);
            Host.Build(w =>
            {
                w.Obj("levelManagment").With<levelManagment>();
                Loading = w.Obj("loading", active: false);
                var canvas = w.ScreenCanvas("ui");
                for (var i = 0; i < Buttons.Length; i++)
                {
                    var b = w.Obj($"level{i}", canvas);
                    b.With<ImageWidget>();
                    Buttons[i] = b.With<levelLoad>(l => { l.num = i; l.loadingCanvas = Loading; });
                }
            });
            Host.Step(2);
        }
    }

    [Fact]
    public void Level_buttons_are_tinted_opaque_up_to_the_unlocked_level_and_transparent_above()
    {
        var select = new LevelSelect(level: 2);
        var tints = select.Buttons.Select(b => b.GetComponent<ImageWidget>()!.Color).ToArray();
        // With level 2 unlocked, buttons 0 to 2 get alpha 190 and button 3 gets 0. The channels
        // lie far above 1, so clamping turns 225 and 190 into 1, and only the alpha of 0 stays
        // visible as a difference.
        Assert.Equal([new(225, 225, 225, 190), new(225, 225, 225, 190), new(225, 225, 225, 190), new Color4(225, 225, 225, 0)], tints);
        // As drawn: clamped to opaque white and fully transparent.
        Assert.Equal(Color4.White, tints[0].Clamped());
        Assert.Equal(0f, tints[3].Clamped().A);
        select.Host.Dispose();
    }

    [Fact]
    public void A_tap_stores_the_choice_and_only_an_unlocked_level_opens_the_loading_screen()
    {
        var select = new LevelSelect(level: 1);
        using var host = select.Host;

        // Level 3 is locked when 1 is unlocked, yet the tap still stores it. That is how single
        // can end up above level, a case the tables in this class cover.
        select.Buttons[3].load();
        Assert.Equal(3, host.World.Progress.GetInt("single"));
        Assert.False(select.Loading.ActiveSelf);

        select.Buttons[1].load();
        Assert.Equal(1, host.World.Progress.GetInt("single"));
        Assert.True(select.Loading.ActiveSelf);
    }

    /// <summary>
    /// The index shown is the smaller of the two keys, capped at 9: 3 and 1 show 1, 1 and 3 show 1,
    /// 57 and 57 show 9. The flag chk is true unless the chosen level is below the unlocked one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(3, 1, 1, false)]   // an older level chosen
    [InlineData(1, 3, 1, true)]    // a locked level chosen: the unlocked one is shown
    [InlineData(5, 5, 5, true)]
    [InlineData(57, 57, 9, true)]  // a damaged file: the last level, not an empty game
    public void levelsData_shows_exactly_the_level_at_min_of_single_and_level(int level, int single, int shown, bool chosenByLevel)
    {
        using var host = new HeadlessHost();
        host.World.Progress.SetInt("level", level);
        host.World.Progress.SetInt("single", single);
        var roots = new SceneObject[10];
        var setUp = new List<string>();
        host.Build(w =>
        {
            for (var i = 0; i < roots.Length; i++)
            {
                roots[i] = w.Obj($"level{i}", active: i == 0);   // one level active in the scene file, as a test might leave it
                roots[i].With<SetUpProbe>(p => p.SetUps = setUp);
            }
            w.Obj("levelsData").With<levelsData>(d => d.levelObj = roots);
        });
        host.Step();

        // Comparing the whole list of active indices also fails if a second level stays open or
        // none is.
        Assert.Equal([shown], roots.Select((r, i) => (r, i)).Where(x => x.r.ActiveSelf).Select(x => x.i));
        Assert.Equal(chosenByLevel, levelsData.chk);
        Assert.Contains($"level{shown}", setUp);
        // level0 is allowed because it is created active and may be set up before levelsData makes
        // its choice. Any other name would mean that a level not shown had been woken.
        Assert.DoesNotContain(setUp, n => n != "level0" && n != $"level{shown}");
    }

    /// <summary>
    /// Notes the name of its object when it is set up, which reveals levels that were activated
    /// even briefly. SetUps must be assigned in the With callback, before SetUp runs, or the Add
    /// would fail on null.
    /// </summary>
    sealed class SetUpProbe : Component
    {
        public List<string> SetUps = null!;
        protected override void SetUp() => SetUps.Add(Name);
    }

    [Fact]
    public void The_level_select_manager_asks_for_the_banner_at_its_start()
    {
        using var host = new HeadlessHost();
        NotingAds ads = null!;
        host.Build(w =>
        {
            ads = w.Obj("ads").With<NotingAds>();
            w.Obj("levelManagment").With<levelManagment>();
        });
        host.Step();
        Assert.Equal(["banner"], ads.Calls);
    }
}
