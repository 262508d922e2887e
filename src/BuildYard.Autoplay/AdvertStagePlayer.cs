using BuildYard.Game.Platform;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>
/// A full-screen advert over the game (the house advert, a test network's advert): waits for its close
/// control to appear, as a grown-up would, taps it, and hands back to the stage beneath.
/// </summary>
public sealed class AdvertStagePlayer : IInterruptingStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<IFullScreenAdvert>() is { IsShowing: true } advert)
                return new AdvertRun(advert);
        return null;
    }

    sealed class AdvertRun(IFullScreenAdvert advert) : IStageRun
    {
        // A moment's look at the close control before the tap, as a grown-up's would take.
        const int LookFrames = 20;
        int look = LookFrames;
        int taps;
        bool pressed;

        public string Name => "advert";
        public string Waiting { get; private set; } = "the advert shows no close control";

        public StageProgress Drive(Finger finger)
        {
            if (!advert.IsShowing)
            {
                finger.Lift();
                return StageProgress.Completed;
            }
            if (pressed)
            {
                finger.Lift();
                pressed = false;
                look = LookFrames;
                Waiting = "a tap on the close control did not close the advert";
                return StageProgress.Playing;
            }
            if (advert.CloseControl is not { ActiveInHierarchy: true, IsDestroyed: false } close || --look > 0) return StageProgress.Playing;
            finger.PressAt(finger.ScreenOf(close));
            pressed = true;
            // Only the first tap is progress: one that changes nothing leaves the stall count running.
            return taps++ == 0 ? StageProgress.Progressed : StageProgress.Playing;
        }
    }
}
