using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>On the level-select screen's object "levelManagment": keeps the chosen level and asks for the banner.</summary>
public sealed class levelManagment : Component
{
    protected override void Start() => AdRequests.Of(World)?.ShowBannerAds();

    /// <summary>Stores the chosen level; the store writes it to disk at the next scene change at the latest.</summary>
    public void single(int num) => World.Progress.SetInt(ProgressKeys.Single, num);
}
