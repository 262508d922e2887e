/*
 * Inert versions of both ad networks, so callers can keep their usual load and show paths. A
 * primary load answers with the shared Off error, through the format's failure event or the
 * rewarded interstitial's callback; the second network reports no placement ready and calls no
 * listener.
 */
namespace BuildYard.Game.Platform;

/// <summary>
/// The primary network switched off: every load fails at once, nothing shows, nothing is sent.
/// </summary>
public sealed class OffPrimaryAdNetwork : IPrimaryAdNetwork
{
    static readonly AdError Off = new("the ad network is switched off");

    public IMainLoopExecutor Executor { get; } = new MainLoopExecutor();
    public void SetAppPauseOnBackground(bool pause) { }
    public void SetRequestConfiguration(RequestConfiguration configuration) { }
    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new OffFormat();
    public IInterstitialAd CreateInterstitial(string adUnitId) => new OffFormat();
    public IRewardedAd CreateRewarded(string adUnitId) => new OffFormat();
    /// <summary>
    /// The callback runs before this method returns, so whatever it reads must be set before the
    /// call.
    /// </summary>
    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) => onLoaded(null, Off);

    sealed class OffFormat : IBannerView, IInterstitialAd, IRewardedAd
    {
        /// <summary>
        /// Empty accessors discard the handlers, since this event is never raised; OnAdFailedToLoad
        /// alone keeps its subscribers.
        /// </summary>
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<AdError>? OnAdFailedToLoad;
        public event Action? OnAdOpening { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public event Action<AdError>? OnAdFailedToShow { add { } remove { } }
        public event Action? OnUserEarnedReward { add { } remove { } }
        /// <summary>
        /// Raised inside the call: subscribe before loading, and a handler that loads again
        /// directly would recurse without end.
        /// </summary>
        public void LoadAd(AdRequest request) => OnAdFailedToLoad?.Invoke(Off);
        public bool IsLoaded() => false;
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}

/// <summary>The second network switched off: no placement is ever ready.</summary>
public sealed class OffSecondAdNetwork : ISecondAdNetwork
{
    public void Initialize(string appId, bool testMode) { }
    public void AddListener(ISecondAdNetworkListener listener) { }
    public bool IsReady(string placementId) => false;
    public void Show(string placementId) { }
}
