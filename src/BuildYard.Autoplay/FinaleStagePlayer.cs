using BuildYard.Game.Flow;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>
/// The way out of the last level, its ending: its loading screen loads the closing scene, which the player
/// watches for a moment before the play ends. Found while a loading screen is loading the closing scene,
/// or once that scene is on. Leading on (round after round), the player watches the parade and then taps
/// the finale's way to the level select.
/// </summary>
public sealed class FinaleStagePlayer : IFallbackStagePlayer
{
    public const string SceneName = "finale";
    public const string LevelsButton = "ui/levels";
    const int WatchFrames = 180;

    /// <summary>Goes on from the finale to the level select rather than ending the play there.</summary>
    public bool LeadsOn { get; init; }

    public IStageRun? FindStage(World world)
    {
        var on = world.Scenes.ActiveSceneName == SceneName;
        if (LeadsOn && on && world.FindByPath(LevelsButton) is { ActiveInHierarchy: true } levels) return new OnwardRun(world, levels);
        return on || LoadingFinale(world) ? new FinaleRun(world, EndingName(world), LeadsOn ? 0 : WatchFrames) : null;
    }

    /// <summary>"levelN ending" for the level being left; "finale" when the closing scene was started on its own.</summary>
    static string EndingName(World world)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<levelsData>() is { Shown: { } shown }) return shown.Name + " ending";
        return SceneName;
    }

    static bool LoadingFinale(World world)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<loadLevel>() is { Loading: { IsDone: false } } loader
                && loader.levelName == SceneName && loader.lvlnum is { num: 0 })
                return true;
        return false;
    }

    sealed class FinaleRun(World world, string name, int watchFrames) : IStageRun, IFinalStage
    {
        int watched;

        public string Name => name;
        public string Waiting { get; private set; } = "the closing scene has not come";
        public bool EndsThePlay => true;

        public StageProgress Drive(Finger finger)
        {
            finger.Lift();
            if (world.Scenes.ActiveSceneName != SceneName)
            {
                // A load is real work on another thread: each frame it is still under way counts as progress.
                Waiting = "the closing scene is still loading";
                return LoadingFinale(world) ? StageProgress.Progressed : StageProgress.Playing;
            }
            Waiting = "watching the closing scene";
            return ++watched >= watchFrames ? StageProgress.Completed : StageProgress.Progressed;
        }
    }

    /// <summary>A look at the parade, then the tap on the way to the level select.</summary>
    sealed class OnwardRun(World world, SceneObject levels) : MenuTapRun(world)
    {
        const int Looks = 6;
        int looks;

        public override string Name => SceneName;

        protected override SceneObject? ChooseControl(Finger finger)
        {
            if (++looks >= Looks) return levels;
            Waiting = "watching the parade";
            return null;
        }
    }
}
