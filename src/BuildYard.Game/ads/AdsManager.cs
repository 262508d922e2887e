using System.Collections;
using System.Numerics;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.Runtime;
using BuildYard.Runtime.Text;

namespace BuildYard.Game.Ads;

/// <summary>
/// The game's one door to advertising: a scene singleton that outlives scene changes. Gameplay asks it
/// through its world (<c>AdRequests.Of(World)?.ShowInterstitialAds()</c>), so with no live ad manager
/// every call does nothing and the game plays on its own. The first instance is kept; later copies
/// destroy themselves at once.
/// At its start it schedules the reminders, configures the primary network and, unless the adverts were
/// removed, asks the promotion server's gate, creates the cross-promotion icon and requests the banner;
/// after the gate's "Yes" it starts the second network, prepares the house advert and loads the
/// full-screen formats. The display policy falls back from the primary network to the second network to
/// the house advert.
/// </summary>
[Spawns("CrossPromotion", "PortraitAds", "LandscapeAds")]
public class AdsManager : Component, IAdRequests, ISecondAdNetworkListener
{
    /// <summary>Progress key of the remove-ads switch: 1 switches the adverts off, anything else leaves them on.</summary>
    public const string RemoveAdsKey = "RemoveAds";
    public const string GateReplyYes = "Yes";
    public const string ReminderChannelId = "example_channel_id";

    internal const string TestBannerID = "ca-app-pub-3940256099942544/6300978111";
    internal const string TestInterstitialID = "ca-app-pub-3940256099942544/1033173712";
    internal const string TestRewardedID = "ca-app-pub-3940256099942544/5224354917";
    internal const string TestRewardedInterstitialID = "ca-app-pub-3940256099942544/5354046379";
    static readonly int[] ReminderDays = [1, 2, 7, 28];

    /// <summary>The published ad manager of the running world; one whose object has been destroyed counts as none.</summary>
    public static AdsManager? instance => SceneSingleton.Get<AdsManager>();

    IBannerView? bannerView;
    IInterstitialAd? interstitialAd;
    IRewardedAd? rewardedAd;
    // Set and cleared by network callbacks that may run off the main loop.
    volatile IRewardedInterstitialAd? rewardedInterstitialAd;
    public EventHook? OnAdLoadedEvent;
    public EventHook? OnAdFailedToLoadEvent;
    public EventHook? OnAdOpeningEvent;
    public EventHook? OnAdFailedToShowEvent;
    public bool isSecondRewardedVideoAvailable;
    public Banner_Pos BannerPos = Banner_Pos.Top;
    public Store_Name StoreName = Store_Name.Orlund;
    public CrossPromotion AllowCP = CrossPromotion.Yes;
    public bool testMode = true;
    public string BannerID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string RewardedInterstitialID = "";
    public string SecondAppID = "";
    public string SecondInterstitialPlacement = "";
    public string SecondRewardedPlacement = "";
    /// <summary>The reminders' titles and texts, as keys of the string tables.</summary>
    [TextKey] public string[] NotificationHeading = [];
    [TextKey] public string[] NotificationTagline = [];
    bool allowAds;
    public EventHook? OnUserEarnedRewardEvent;
    public EventHook? OnAdClosedEvent;

    IPrimaryAdNetwork Primary => AdServices.Primary(World);
    ISecondAdNetwork Second => AdServices.Second(World);

    protected override void SetUp()
    {
        if (!World.Singletons.Claim(this, destroyAtOnce: true)) return;
        SceneObject.Root.KeepAcrossScenes = true;
    }

    protected override void OnDestroyed() => World.Singletons.Release(this);

    // ---- start-up ----

    protected override void Start()
    {
        TestCase();
        ScheduleReminders();
        Primary.SetAppPauseOnBackground(true);
        Primary.SetRequestConfiguration(new RequestConfiguration(["SIMULATOR"], RequestConfiguration.ChildDirectedUnspecified));
        if (AdsEnabled()) return;
        StartSequence(UpdateClick());
        InitializeAds();
    }

    void TestCase()
    {
        if (!testMode) return;
        BannerID = TestBannerID;
        InterstitialID = TestInterstitialID;
        RewardedID = TestRewardedID;
        RewardedInterstitialID = TestRewardedInterstitialID;
    }

    /// <summary>
    /// Four reminders, 1, 2, 7 and 28 days ahead. The reminders of the earlier start go first, so each
    /// start leaves exactly these four.
    /// </summary>
    void ScheduleReminders()
    {
        AdServices.Notifications(World).CancelAll();
        for (var i = 0; i < ReminderDays.Length; i++)
        {
            if (i >= NotificationHeading.Length || i >= NotificationTagline.Length)
            {
                World.Log.Error($"AdsManager '{SceneObject.Path}': reminder {i} has no heading or tagline; it is not scheduled");
                continue;
            }
            var strings = Strings.Of(World);
            NotificationCall(strings.Get(NotificationHeading[i]), strings.Get(NotificationTagline[i]), ReminderDays[i]);
        }
    }

    /// <summary>The gate: adverts are allowed only when the promotion server answers exactly "Yes".</summary>
    IEnumerator UpdateClick()
    {
        var url = PromoAddresses.On(GameSettings.Of(World), PromoAddresses.CpManagerPath);
        if (url.Length == 0 || PlatformServices.Web(World) is not { } web)
        {
            World.Log.Info("AdsManager: no promotion server set; full-screen adverts stay off this run");
            yield break;
        }
        using var request = web.PostForm(url,
        [
            new("request", "AdsStatus"),
            new("identifier", PlatformServices.PackageIdentifier(World)),
        ]);
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Info(request.Error);
            yield break;
        }
        if (request.Text != GateReplyYes)
        {
            allowAds = false;
            yield break;
        }
        World.Log.Info("abcdef");
        allowAds = true;
        Second.Initialize(SecondAppID, testMode);
        Second.AddListener(this);
        LoadTavoAds();
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
        RequestAndLoadRewardedInterstitialAd();
    }

    void InitializeAds()
    {
        if (AllowCP == CrossPromotion.Yes) Spawn("CrossPromotion");
        RequestBannerAd();
    }

    void LoadTavoAds()
    {
        var orientation = PlatformServices.Device(World)?.Orientation ?? ScreenOrientation.Unknown;
        var portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown or ScreenOrientation.AutoRotation;
        Spawn(portrait ? "PortraitAds" : "LandscapeAds");
        if (World.Singletons.Get<TavoAds>() is { } panel) panel.StartSequence(panel.GetAppDetails());
    }

    void Spawn(string template) => Effects.Spawn(World, template, Vector3.Zero, "AdsManager");

    AdRequest CreateAdRequest() => new([GameSettings.Of(World).TargetingKeyword]);

    void RequestBannerAd()
    {
        bannerView?.Destroy();
        bannerView = Primary.CreateBanner(BannerID, BannerPos == Banner_Pos.Bottom ? AdPosition.Bottom : AdPosition.Top);
        AttachCommon(bannerView);
        bannerView.LoadAd(CreateAdRequest());
    }

    public void RequestAndLoadInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = Primary.CreateInterstitial(InterstitialID);
        AttachCommon(interstitialAd);
        interstitialAd.LoadAd(CreateAdRequest());
    }

    public void RequestAndLoadRewardedAd()
    {
        rewardedAd = Primary.CreateRewarded(RewardedID);
        AttachCommon(rewardedAd);
        rewardedAd.OnAdFailedToShow += _ => OnAdFailedToShowEvent?.Invoke();
        rewardedAd.OnUserEarnedReward += () => OnUserEarnedRewardEvent?.Invoke();
        rewardedAd.LoadAd(CreateAdRequest());
    }

    public void RequestAndLoadRewardedInterstitialAd() =>
        Primary.LoadRewardedInterstitial(RewardedInterstitialID, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null) return;
            rewardedInterstitialAd = ad;
            ad.OnAdDidDismiss += () => rewardedInterstitialAd = null;
            ad.OnAdFailedToPresent += _ => rewardedInterstitialAd = null;
        });

    void AttachCommon(IAdEvents ad)
    {
        ad.OnAdLoaded += () => OnAdLoadedEvent?.Invoke();
        ad.OnAdFailedToLoad += _ => OnAdFailedToLoadEvent?.Invoke();
        ad.OnAdOpening += () => OnAdOpeningEvent?.Invoke();
        ad.OnAdClosed += () => OnAdClosedEvent?.Invoke();
    }

    // ---- display policy ----

    public virtual void ShowInterstitialAds()
    {
        World.Log.Info("AdsManager: interstitial requested");
        if (AdsEnabled() || !allowAds) return;
        if (interstitialAd is not null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else if (Second.IsReady(SecondInterstitialPlacement)) Second.Show(SecondInterstitialPlacement);
        else ShowTavoAds();
    }

    /// <summary>
    /// The house advert's close control comes after five game seconds, so it is not shown while game
    /// time stands still (the pause menu): it could never be closed. One showing at a time.
    /// </summary>
    void ShowTavoAds()
    {
        if (World.Singletons.Get<TavoAds>() is not { } panel || panel.IsShowing) return;
        if (World.Clock.TimeScale <= 0f)
        {
            World.Log.Info("AdsManager: game time stands still; no house advert");
            return;
        }
        StartSequence(panel.CountDown());
    }

    public virtual void ShowBannerAds()
    {
        if (!AdsEnabled()) bannerView?.Show();
    }

    public void hideBannerAd()
    {
        if (!AdsEnabled() && bannerView is not null) bannerView.Hide();
    }

    public void ShowRewardedVideo()
    {
        if (!allowAds) return;
        if (rewardedAd is not null) rewardedAd.Show();
        else if (Second.IsReady(SecondRewardedPlacement)) Second.Show(SecondRewardedPlacement);
        else ShowRewardedInterstitial();
    }

    /// <summary>The reward may arrive on a network thread; it only hands the grant to the main loop.</summary>
    internal void ShowRewardedInterstitial()
    {
        if (rewardedInterstitialAd is not { } ad) return;
        var executor = Primary.Executor;
        ad.Show(() => executor.ExecuteInUpdate(UserCompletedRewardedVideo));
    }

    public bool isRewardedVideoAvailable() =>
        Second.IsReady(SecondRewardedPlacement) || rewardedAd is not null || rewardedInterstitialAd is not null;

    public void UserCompletedRewardedVideo() => World.Log.Info("Reward Granted");

    // ---- the second network's listener ----

    public void OnPlacementReady(string placementId)
    {
        if (placementId == SecondRewardedPlacement) isSecondRewardedVideoAvailable = true;
    }

    public void OnNetworkError(string message) { }

    public void OnPlacementStart(string placementId) { }

    public void OnPlacementFinish(string placementId, ShowResult result)
    {
        if (result == ShowResult.Failed) World.Log.Warning("The ad did not finish due to an error.");
        else if (result == ShowResult.Finished) UserCompletedRewardedVideo();
    }

    // ---- store links and the cross-promotion icon ----

    public void RateUs() => Open(StoreLinks.RatePage(PlatformServices.PackageIdentifier(World)));

    public void MoreGames() => Open(StoreLinks.MoreGames(GameSettings.Of(World), StoreName));

    public void PrivacyPolicy() => Open(StoreLinks.PrivacyPage(GameSettings.Of(World), StoreName));

    void Open(string? url)
    {
        if (url is not null) PlatformServices.Urls(World)?.Open(url);
    }

    public virtual void ShowCP()
    {
        if (AllowCP == CrossPromotion.Yes) World.Singletons.Get<CPManager>()?.showCp();
    }

    public virtual void HideCP()
    {
        if (AllowCP == CrossPromotion.Yes) World.Singletons.Get<CPManager>()?.HideCp();
    }

    // ---- reminders ----

    void NotificationCall(string Heading, string TagLine, int Duration)
    {
        var service = AdServices.Notifications(World);
        service.RegisterChannel(new NotificationChannel(ReminderChannelId,
            Strings.Get(World, TextKeys.ReminderChannelName), Strings.Get(World, TextKeys.ReminderChannelDescription), 4));
        var fireTime = AdServices.Clock(World).GetLocalNow().DateTime.AddDays(Duration);
        service.Schedule(new Notification(Heading, TagLine, "icon_1", "icon_2", ShowTimestamp: true, fireTime), ReminderChannelId);
    }

    // ---- remove-ads ----

    /// <summary>Switches the adverts off for this and every later run; nothing switches them back on.</summary>
    public void RemoveAds()
    {
        World.Progress.SetInt(RemoveAdsKey, 1);
        World.Progress.Save();
    }

    /// <summary>True exactly when the adverts are switched off; read afresh at every use.</summary>
    bool AdsEnabled() => World.Progress.GetInt(RemoveAdsKey) == 1;

    internal bool AdvertsSwitchedOff => AdsEnabled();
    internal bool AllowsAds => allowAds;
    internal bool HoldsRewardedInterstitial => rewardedInterstitialAd is not null;
    internal (string Banner, string Interstitial, string Rewarded, string RewardedInterstitial) AdUnitIds =>
        (BannerID, InterstitialID, RewardedID, RewardedInterstitialID);
}
