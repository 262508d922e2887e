using BuildYard.Game.Flow;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Autoplay;

/// <summary>
/// The end of a level: the finished vehicle drives off, the finish panel comes up, and the player
/// presses its "next" button. Found when nothing else is left to play in a level that ends with a
/// departure (a live vehicle container) or once the panel is up; until the departure begins it only
/// watches, and gives way to any job that turns up. The last level's ending ends the play.
/// </summary>
public sealed class LevelEndingStagePlayer : IFallbackStagePlayer
{
    public const string PanelName = "finishPanel";
    public const string NextName = "next";

    public IStageRun? FindStage(World world)
    {
        var panel = world.FindByPath(PanelName);
        if (panel is null || panel.IsDestroyed) return null;
        if (panel.ActiveInHierarchy || Containers(world, departingOnly: false)) return new EndingRun(world, panel);
        return null;
    }

    /// <summary>Whether an active vehicle container is there (and, if asked, has begun to drive off).</summary>
    static bool Containers(World world, bool departingOnly)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<tractorContainer>() is { IsDestroyed: false }
                && (!departingOnly || o.GetComponent<StateMachine>() is { State: > 0 }))
                return true;
        return false;
    }

    /// <summary>The first object of that name at or below <paramref name="o"/>, depth first.</summary>
    static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var child in o.Children)
            if (FindNamed(child, name) is { } found) return found;
        return null;
    }

    sealed class EndingRun : MenuTapRun, IFinalStage, IStandbyRun
    {
        readonly SceneObject panel;

        public EndingRun(World world, SceneObject panel) : base(world)
        {
            this.panel = panel;
            var shown = Active<levelsData>().FirstOrDefault();
            Name = (shown?.Shown?.Name ?? "level") + " ending";
            EndsThePlay = shown is not null && shown.ShownIndex == shown.levelObj.Length - 1;
            Waiting = "the finish panel has not come up";
        }

        public override string Name { get; }
        public bool EndsThePlay { get; }
        public bool StandingBy => !panel.ActiveInHierarchy && !Containers(World, departingOnly: true);

        protected override SceneObject? ChooseControl(Finger finger)
        {
            if (!panel.ActiveInHierarchy)
            {
                Waiting = StandingBy ? "the finished vehicle has not begun to drive off" : "the vehicle is driving off; the finish panel has not come up";
                return null;
            }
            // A panel ignores taps for its first moments; a child who taps then taps again.
            if (panel.GetComponent<tapGuard>() is { Guarding: true })
            {
                Waiting = "the finish panel still ignores taps";
                return null;
            }
            var next = FindNamed(panel, NextName);
            if (next is null) Waiting = $"the finish panel has no '{NextName}' button";
            return next;
        }
    }
}
