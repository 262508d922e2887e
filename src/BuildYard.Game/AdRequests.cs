using BuildYard.Game.Ads;
using BuildYard.Runtime;

namespace BuildYard.Game;

/// <summary>
/// What the game's screens ask of the ad manager. Each request returns at once and reports nothing; what
/// it shows is the ad manager's business.
/// </summary>
public interface IAdRequests
{
    void ShowInterstitialAds();
    void ShowBannerAds();
    void ShowCP();
    void HideCP();
    void RemoveAds();
}

public static class AdRequests
{
    /// <summary>The world's published ad manager; null when it has none, so a request does nothing.</summary>
    public static IAdRequests? Of(World world) => world.Singletons.Get<AdsManager>();
}
