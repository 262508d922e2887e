/*
 * Simulates an ad network's load, show and close cycle without contacting one. Each load is
 * recorded in Requests, makes sure the screen's root exists, and asks the loader for a fill
 * result, which arrives on a worker thread. Banners and the full-screen formats take that result
 * through the shared executor, so their flags change on the main loop; the rewarded interstitial
 * hands it straight to its caller. A filled full-screen advert is then drawn by the screen, and
 * the callback run on closing it raises the reward and closed events.
 */
using BuildYard.Game.Platform;
using BuildYard.Runtime;

namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// The primary network's desktop stand-in: banner, interstitial, rewarded and rewarded interstitial
/// adverts that load on a worker thread and show as labelled test adverts in the window. Like the real
/// network set to raise its events on the main thread, format events reach their handlers through the
/// main-loop executor; the rewarded interstitial's load callback and reward callback come on a worker
/// thread, as a real network's may.
/// </summary>
public sealed class TestPrimaryAdNetwork(TestAdvertScreen screen, TestAdLoader loader) : IPrimaryAdNetwork
{
    /// <summary>
    /// Copied into fields because the nested advert classes reach them through their network
    /// reference, which a primary constructor parameter does not allow.
    /// </summary>
    readonly TestAdvertScreen screen = screen;
    readonly TestAdLoader loader = loader;
    static readonly AdError NoFill = new("no fill");

    public IMainLoopExecutor Executor => screen.Executor;
    public TestAdLoader Loader => loader;
    public TestAdvertScreen Screen => screen;
    public RequestConfiguration? Configuration { get; private set; }
    public bool PausesAppOnFullScreen { get; private set; }
    public List<(string Format, string AdUnitId, AdRequest Request)> Requests { get; } = new();

    public void SetAppPauseOnBackground(bool pause) => PausesAppOnFullScreen = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Configuration = configuration;
        // Builds the screen's root in the running world, so this must be called on the main loop
        // and throws when no world is current.
        screen.Attach();
    }

    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new Banner(this, adUnitId, position);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new FullScreen(this, "interstitial", adUnitId, rewarded: false);
    public IRewardedAd CreateRewarded(string adUnitId) => new FullScreen(this, "rewarded", adUnitId, rewarded: true);

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded)
    {
        Requests.Add(("rewarded interstitial", adUnitId, request));
        screen.Attach();
        loader.Load(filled =>
        {
            // Exactly one argument is non-null. No executor hop happens here, so a caller that
            // touches the world must hand over to the main loop itself.
            if (filled) onLoaded(new RewardedInterstitial(this), null);
            else onLoaded(null, NoFill);
        });
    }

    void Load(string format, string adUnitId, AdRequest request, Action<bool> onMainLoop)
    {
        Requests.Add((format, adUnitId, request));
        screen.Attach();
        // The worker only queues the outcome; the attached root is what runs the queue, so
        // onMainLoop waits for a later update.
        loader.Load(filled => screen.Executor.ExecuteInUpdate(() => onMainLoop(filled)));
    }

    abstract class Format : IAdEvents
    {
        public event Action? OnAdLoaded;
        public event Action<AdError>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        /// <summary>
        /// C# lets only the declaring class raise an event, so the derived formats go through these
        /// methods.
        /// </summary>
        protected void Loaded() => OnAdLoaded?.Invoke();
        protected void FailedToLoad() => OnAdFailedToLoad?.Invoke(NoFill);
        protected void Opening() => OnAdOpening?.Invoke();
        protected void Closed() => OnAdClosed?.Invoke();
    }

    sealed class Banner(TestPrimaryAdNetwork network, string adUnitId, AdPosition position) : Format, IBannerView
    {
        SceneObject? strip;
        /// <summary>
        /// Show and Hide may come before the strip exists, so the wish is remembered and applied
        /// when the load arrives.
        /// </summary>
        bool hidden, destroyed;

        public void LoadAd(AdRequest request) => network.Load("banner", adUnitId, request, filled =>
        {
            // A result that arrives after Destroy is dropped without any event; otherwise it would
            // bring a strip back.
            if (destroyed) return;
            if (!filled) { FailedToLoad(); return; }
            // A repeated load reuses the existing strip. A hidden banner still reports that it
            // loaded.
            strip ??= network.screen.ShowBanner("banner", position);
            strip.SetActive(!hidden);
            Loaded();
        });

        public void Show()
        {
            hidden = false;
            strip?.SetActive(true);
        }

        public void Hide()
        {
            hidden = true;
            strip?.SetActive(false);
        }

        public void Destroy()
        {
            destroyed = true;
            if (strip is { IsDestroyed: false }) strip.World.Destroy(strip);
            strip = null;
        }
    }

    sealed class FullScreen(TestPrimaryAdNetwork network, string format, string adUnitId, bool rewarded) : Format, IInterstitialAd, IRewardedAd
    {
        bool loaded, destroyed;
        public event Action<AdError>? OnAdFailedToShow;
        public event Action? OnUserEarnedReward;

        public void LoadAd(AdRequest request) => network.Load(format, adUnitId, request, filled =>
        {
            if (destroyed) return;
            // An unfilled reload also withdraws an earlier advert: filled, then unfilled, leaves
            // nothing to show.
            loaded = filled;
            if (filled) Loaded();
            else FailedToLoad();
        });

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded || destroyed)
            {
                // Only the rewarded format reports this; an interstitial that is not ready returns
                // silently.
                if (rewarded) OnAdFailedToShow?.Invoke(new AdError("the advert is not loaded"));
                return;
            }
            // One load pays for one showing; the next Show needs a new LoadAd.
            loaded = false;
            Opening();
            network.screen.ShowFullScreen(format, () =>
            {
                // The reward comes before the closed event, so a closed handler can already see
                // whether it was earned.
                if (rewarded) OnUserEarnedReward?.Invoke();
                Closed();
            });
        }

        /// <summary>
        /// Blocks later load results and shows. An advert already on screen stays until it is
        /// closed, and still raises its events.
        /// </summary>
        public void Destroy() => destroyed = true;
    }

    sealed class RewardedInterstitial(TestPrimaryAdNetwork network) : IRewardedInterstitialAd
    {
        public event Action? OnAdDidPresent;
        public event Action? OnAdDidDismiss;
        public event Action<AdError>? OnAdFailedToPresent;
        bool shown;

        public void Show(Action onUserEarnedReward)
        {
            if (shown)
            {
                OnAdFailedToPresent?.Invoke(new AdError("the advert was shown already"));
                return;
            }
            // Set before the event, so a handler that calls Show again gets the failure instead of
            // a second panel.
            shown = true;
            OnAdDidPresent?.Invoke();
            network.screen.ShowFullScreen("rewarded interstitial", () =>
            {
                // The reward runs on a worker while the dismissal is raised here at once, so the
                // two may arrive in either order.
                network.loader.OnWorker(onUserEarnedReward);
                OnAdDidDismiss?.Invoke();
            });
        }
    }
}
