using BuildYard.Game.Flow;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Autoplay;

/// <summary>On the home screen: presses the play button (the control that opens a loading screen).</summary>
/// <remarks>The level select's home button opens one too, but that scene has level buttons, which the
/// level pick is asked first. The finale's buttons open one as well; that scene is the finale player's.</remarks>
public sealed class HomePlayStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world) =>
        world.Scenes.ActiveSceneName == FinaleStagePlayer.SceneName || PlayButton(world) is null ? null : new HomePlayRun(world);

    internal static SceneObject? PlayButton(World world)
    {
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<ButtonWidget>() is not { IsActiveAndEnabled: true, Interactable: true } button) continue;
            if ((button.Target ?? o).GetComponent<openLoading>() is not null) return o;
        }
        return null;
    }

    sealed class HomePlayRun(World world) : MenuTapRun(world)
    {
        public override string Name => "home";

        protected override SceneObject? ChooseControl(Finger finger)
        {
            var play = PlayButton(World);
            if (play is null) Waiting = "the play button has gone";
            return play;
        }
    }
}
