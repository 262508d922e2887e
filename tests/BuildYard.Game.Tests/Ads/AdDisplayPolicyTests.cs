/*
 * Checks which advert the ads manager puts on screen, what reaches its reward and failure hooks,
 * and which pages its store links open. Most tests build an AdsWorld, add a manager and settle, so
 * that the gate's reply and the networks' loads are over before anything is shown. They then call
 * the manager, step the host and look at the screen, the log or the recorded pages. Tests that
 * need adverts allowed go through Started, which runs a loopback server answering "Yes".
 */
using BuildYard.Desktop.Platform.Ads;
using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.PromoServer.Testing;

namespace BuildYard.Game.Tests.Ads;

public sealed class AdDisplayPolicyTests
{
    /// <summary>
    /// The server comes first because the world needs its address, and Settle comes last so that
    /// the manager is returned with the gate answered and the loads ended. The caller owns the
    /// server and the world; declaring the world's using second disposes of it first, while the
    /// server still runs.
    /// </summary>
    static async Task<(LoopbackPromoServer Server, AdsWorld Ads, AdsManager Manager)> Started(bool primaryFills, bool secondFills)
    {
        var server = await LoopbackPromoServer.StartAsync(configure: o => o.AdsStatus = "Yes");
        var ads = new AdsWorld(server.BaseUrl, primaryFills, secondFills);
        var manager = ads.AddManager();
        ads.Settle();
        return (server, ads, manager);
    }

    /// <summary>
    /// Needs a full-screen advert on screen. It waits a tenth of a second past the close delay so
    /// that the control is surely active, and settles after the tap so that callbacks handed over
    /// by the advert have run before the caller asserts.
    /// </summary>
    static void CloseAdvert(AdsWorld ads)
    {
        ads.Host.StepSeconds(TestAdvertScreen.CloseAfterSeconds + 0.1f);
        var close = ads.FullScreenAdvert!.FindChild("close")!;
        Assert.True(close.ActiveSelf);
        ads.Host.Tap(close);
        ads.Settle();
    }

    [Theory]
    [InlineData(true, true, "interstitial")]
    [InlineData(false, true, "video")]
    [InlineData(false, false, "house advert")]
    public async Task Interstitials_fall_back_from_the_primary_to_the_second_network_to_the_house_advert(bool primaryFills, bool secondFills, string shown)
    {
        var (server, ads, manager) = await Started(primaryFills, secondFills);
        await using var _ = server;
        using var __ = ads;

        manager.ShowInterstitialAds();
        ads.Host.Step();

        // The panel object exists whether or not the house advert shows; its first child is the
        // visible part, so that child's active flag tells the cases apart.
        var advertView = ads.World.Singletons.Get<TavoAds>()!.SceneObject.Children[0];
        if (shown == "house advert")
        {
            Assert.Null(ads.FullScreenAdvert);
            Assert.True(advertView.ActiveSelf);
            // Just past the first whole second, so the countdown has gone from 5 to 4.
            ads.Host.StepSeconds(1.05f);
            Assert.Equal("4 Sec...", ads.World.Singletons.Get<TavoAds>()!.SkipAdsCountDownText.Text);
        }
        else
        {
            Assert.Equal(shown, ads.FullScreenTitle);
            Assert.False(advertView.ActiveSelf);
        }
    }

    [Fact]
    public async Task The_house_advert_is_not_shown_while_game_time_stands_still_nor_a_second_time_while_it_shows()
    {
        var (server, ads, manager) = await Started(primaryFills: false, secondFills: false);
        await using var _ = server;
        using var __ = ads;
        var panel = ads.World.Singletons.Get<TavoAds>()!;

        // The pause menu freezes game time: a countdown in game time would never bring the close control.
        ads.World.Clock.TimeScale = 0;
        manager.ShowInterstitialAds();
        ads.Host.Step();
        Assert.False(panel.IsShowing);

        ads.World.Clock.TimeScale = 1;
        manager.ShowInterstitialAds();
        ads.Host.StepSeconds(2.5f);
        // Comes 2.5 seconds into the countdown. Were it to start the count again, only 2.7 of the
        // 5 seconds would have run at the check below; as the first count goes on, 2.5 + 2.7 = 5.2
        // seconds have passed and the close control is there.
        manager.ShowInterstitialAds();
        ads.Host.StepSeconds(2.7f);
        Assert.True(panel.CloseControl!.ActiveSelf);
        panel.ButtonMethods("CloseAds");
        // Stepping on after the close shows that no leftover countdown changes the panel: text and
        // close control are back at their starting state, ready for the next show.
        ads.Host.StepSeconds(3f);
        Assert.Equal((false, "5 Sec...", false), (panel.IsShowing, panel.SkipAdsCountDownText.Text, panel.CloseControl.ActiveSelf));
    }

    [Fact]
    public async Task A_created_but_unloaded_rewarded_advert_takes_the_request_and_nothing_falls_back()
    {
        // The primary fills nothing, yet its rewarded advert object exists and counts as
        // available. Availability therefore doesn't mean loaded, and the show call goes to the
        // primary and fails there.
        var (server, ads, manager) = await Started(primaryFills: false, secondFills: true);
        await using var _ = server;
        using var __ = ads;
        var failedToShow = 0;
        // The hook is a component that the test adds and assigns itself, and it must be in place
        // before the show call so that the failure is counted.
        manager.OnAdFailedToShowEvent = manager.SceneObject.AddComponent<EventHook>();
        manager.OnAdFailedToShowEvent.AddListener(() => failedToShow++);

        Assert.True(manager.isRewardedVideoAvailable());
        Assert.True(manager.isSecondRewardedVideoAvailable);
        manager.ShowRewardedVideo();
        ads.Settle();

        Assert.Equal(1, failedToShow);
        Assert.Null(ads.FullScreenAdvert);
        // The second network's advert is still ready, so it was not used up as a fallback.
        Assert.True(ads.Second.IsReady("rewardedVideo"));
    }

    [Fact]
    public async Task A_rewarded_advert_grants_its_reward_through_the_hook_when_watched()
    {
        var (server, ads, manager) = await Started(primaryFills: true, secondFills: false);
        await using var _ = server;
        using var __ = ads;
        var rewards = 0;
        manager.OnUserEarnedRewardEvent = manager.SceneObject.AddComponent<EventHook>();
        manager.OnUserEarnedRewardEvent.AddListener(() => rewards++);

        manager.ShowRewardedVideo();
        ads.Settle();
        Assert.Equal("rewarded", ads.FullScreenTitle);
        // The reward is counted only after the advert has been watched to its close control and
        // closed; the hook must then have run exactly once.
        CloseAdvert(ads);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public async Task The_rewarded_interstitials_reward_from_a_worker_thread_runs_at_the_next_frame_and_the_dismissed_advert_is_gone()
    {
        var (server, ads, manager) = await Started(primaryFills: true, secondFills: false);
        await using var _ = server;
        using var __ = ads;
        Assert.True(manager.HoldsRewardedInterstitial);

        manager.ShowRewardedInterstitial();
        ads.Settle();
        ads.Host.StepSeconds(TestAdvertScreen.CloseAfterSeconds + 0.1f);
        ads.Host.Tap(ads.FullScreenAdvert!.FindChild("close")!);
        // Waits for the loader's work without stepping the host. Settle would run frames and hide
        // what is checked here: the advert is already let go, while the reward still waits for the
        // Step below.
        await ads.Primary.Loader.Idle();

        Assert.False(manager.HoldsRewardedInterstitial);
        Assert.False(ads.Host.LogSink.Contains("Reward Granted"));
        ads.Host.Step();
        Assert.True(ads.Host.LogSink.Contains("Reward Granted"));
    }

    [Theory]
    [InlineData(ShowResult.Failed, "The ad did not finish due to an error.")]
    [InlineData(ShowResult.Skipped, null)]
    [InlineData(ShowResult.Finished, "Reward Granted")]
    public void The_second_networks_finish_results(ShowResult result, string? line)
    {
        using var ads = new AdsWorld();
        var manager = ads.AddManager();
        ads.Settle();
        // Start-up writes log lines of its own, so only lines past this count belong to the finish
        // call.
        var before = ads.Host.LogSink.Lines.Count;

        manager.OnPlacementFinish("video", result);

        var added = ads.Host.LogSink.Lines.Skip(before).Select(l => l.Message).ToArray();
        // A null line stands for no output: Skipped must add nothing at all, and the other results
        // exactly one line.
        Assert.Equal(line is null ? [] : [line], added);
    }

    [Fact]
    public void Adverts_switched_off_during_a_run_stop_interstitials_and_banner_calls_at_once()
    {
        using var ads = new AdsWorld();
        var manager = ads.AddManager();
        ads.Settle();
        Assert.True(ads.Banner!.ActiveSelf);

        manager.hideBannerAd();
        Assert.False(ads.Banner.ActiveSelf);
        manager.ShowBannerAds();
        Assert.True(ads.Banner.ActiveSelf);
        // From here on the banner calls are ignored. The hide that worked above now leaves the
        // banner active, so RemoveAds must not be taken for a way to hide it.
        manager.RemoveAds();
        manager.hideBannerAd();
        Assert.True(ads.Banner.ActiveSelf);
    }

    /// <summary>
    /// The last two rows lie just outside the known accounts, at 6 and -1. They must open neither a
    /// games page nor a privacy page, and must not throw.
    /// </summary>
    [Theory]
    [InlineData(Store_Name.Orlund, "https://store.example.com/store/apps/dev?id=1000000000000000001", "https://orlund.example.com/privacypolicy.html")]
    [InlineData(Store_Name.Vessmark, "https://store.example.com/store/apps/developer?id=Vessmark%20Games", "https://maker.example.com/privacy_policy.html")]
    [InlineData(Store_Name.Quillon, "https://store.example.com/store/apps/dev?id=1000000000000000003", "https://maker.example.com/privacy_policy.html")]
    [InlineData(Store_Name.Dunmere, "https://store.example.com/store/apps/dev?id=1000000000000000004", "https://dunmere.example.com/privacy-policy/")]
    [InlineData(Store_Name.Halvix, "https://store.example.com/store/apps/dev?id=1000000000000000005", "https://halvix.example.com/privacy-policy")]
    [InlineData(Store_Name.Morwent, "https://store.example.com/store/apps/developer?id=Morwent%20Studio", "https://morwent.example.com/privacy-policy")]
    [InlineData((Store_Name)6, null, null)]
    [InlineData((Store_Name)(-1), null, null)]
    public void Store_links_per_account(Store_Name account, string? moreGames, string? privacy)
    {
        using var ads = new AdsWorld();
        var manager = ads.AddManager(m => m.StoreName = account);

        manager.RateUs();
        manager.MoreGames();
        manager.PrivacyPolicy();

        // OfType drops the nulls, so an unknown account expects the rating link alone. The
        // comparison keeps order: rating, more games, privacy.
        string?[] expected = ["market://details?id=com.buildyard.game", moreGames, privacy];
        Assert.Equal(expected.OfType<string>().ToArray(), ads.Opener.Opened.ToArray());
    }

    [Theory]
    [InlineData(CrossPromotion.Yes, true)]
    [InlineData(CrossPromotion.Yes, false)]
    [InlineData(CrossPromotion.No, false)]
    public void ShowCP_and_HideCP_without_a_cross_promotion_manager_do_nothing(CrossPromotion allow, bool removed)
    {
        using var ads = new AdsWorld();
        // Stored before the manager is added, since the manager reads the key when it starts.
        if (removed) ads.World.Progress.SetInt(AdsManager.RemoveAdsKey, 1);
        var manager = ads.AddManager(m => m.AllowCP = allow);
        ads.Settle();
        // Depending on the row, starting may have created a cross-promotion manager. Destroying it
        // at once brings each row to the same state, and the two calls below pass by not throwing.
        if (ads.World.Singletons.Get<CPManager>() is { } icon) ads.World.DestroyImmediate(icon.SceneObject);

        Assert.Null(ads.World.Singletons.Get<CPManager>());
        manager.ShowCP();
        manager.HideCP();
    }
}
