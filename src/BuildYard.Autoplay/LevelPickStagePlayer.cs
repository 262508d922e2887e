using BuildYard.Game.Flow;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Autoplay;

/// <summary>
/// On the level-select screen: picks the highest unlocked level (or the first, to play them all again),
/// scrolling the panel with its up and down buttons until that level's button is well on screen, and taps it.
/// </summary>
public sealed class LevelPickStagePlayer : IStagePlayer
{
    /// <summary>Picks the lowest level rather than the highest unlocked one.</summary>
    public bool FirstLevel { get; init; }

    /// <summary>The band of the screen (virtual px, from the bottom) where a button is surely tappable.</summary>
    const float Low = 140f, High = 880f;

    public IStageRun? FindStage(World world)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<levelLoad>() is { IsActiveAndEnabled: true }) return new LevelPickRun(world, FirstLevel);
        return null;
    }

    sealed class LevelPickRun(World world, bool firstLevel) : MenuTapRun(world)
    {
        int scrolls;

        public override string Name => $"levels";

        protected override SceneObject? ChooseControl(Finger finger)
        {
            levelLoad? best = null;
            foreach (var button in Active<levelLoad>())
                if (button.IsUnlocked && (best is null || (firstLevel ? button.num < best.num : button.num > best.num))) best = button;
            if (best is null)
            {
                Waiting = "no level button is unlocked";
                return null;
            }
            var y = finger.ScreenOf(best.SceneObject).Y;
            if (y is >= Low and <= High) return best.SceneObject;

            var slider = Active<dynamicSlider>().FirstOrDefault();
            if (slider is null || ++scrolls > 12)
            {
                Waiting = $"the button of level {best.num} stays off screen (at y {y:0})";
                return null;
            }
            // The arrow that brings the button toward the middle: up lifts the panel, down lowers it.
            var upLifts = slider.PositionUp.Position.Y > slider.PositionDown.Position.Y;
            return (y < Low) == upLifts ? slider.upBtn : slider.downBtn;
        }

        protected override bool OpensScene(SceneObject control) => control.GetComponent<levelLoad>() is not null;
    }
}
