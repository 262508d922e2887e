namespace BuildYard.Game.Platform;

/// <summary>Where the banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>One ad request: the targeting keywords and nothing else.</summary>
public sealed record AdRequest(IReadOnlyList<string> Keywords);

/// <summary>The network-wide request configuration; -1 leaves child-directed treatment unspecified.</summary>
public sealed record RequestConfiguration(IReadOnlyList<string> TestDeviceIds, int TagForChildDirectedTreatment)
{
    public const int ChildDirectedUnspecified = -1;
}

public sealed record AdError(string Message);

/// <summary>
/// The primary ad network: banner, interstitial, rewarded and rewarded interstitial adverts, a request
/// configuration, and an executor that runs actions on the main loop. Events may arrive on any thread.
/// </summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Whether the app pauses while a full-screen advert is displayed (applied where the platform supports it).</summary>
    void SetAppPauseOnBackground(bool pause);
    void SetRequestConfiguration(RequestConfiguration configuration);
    /// <summary>A banner of the screen's width (the network's smart size) at the top or bottom; shown once loaded.</summary>
    IBannerView CreateBanner(string adUnitId, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
    /// <summary>Loads a rewarded interstitial; the callback gets the advert, or null and the error.</summary>
    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded);
    IMainLoopExecutor Executor { get; }
}

/// <summary>Hands an action to the main loop, where it runs at the next frame. Safe to call from any thread.</summary>
public interface IMainLoopExecutor
{
    void ExecuteInUpdate(Action action);
}

/// <summary>The events every primary-network format raises.</summary>
public interface IAdEvents
{
    event Action? OnAdLoaded;
    event Action<AdError>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
}

public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd : IAdEvents
{
    event Action<AdError>? OnAdFailedToShow;
    event Action? OnUserEarnedReward;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IRewardedInterstitialAd
{
    event Action? OnAdDidPresent;
    event Action? OnAdDidDismiss;
    event Action<AdError>? OnAdFailedToPresent;
    /// <summary>Shows the advert; <paramref name="onUserEarnedReward"/> may be called on any thread.</summary>
    void Show(Action onUserEarnedReward);
}
