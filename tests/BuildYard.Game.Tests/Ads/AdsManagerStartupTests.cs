/*
 * Checks what the ads manager requests and creates as it starts, depending on the stored removal
 * key, the gate's reply, test mode and whether another manager is already alive. Each test sets
 * the server's reply and any stored progress first, then adds the manager, then settles. The
 * results are read from the recording networks, the request log, the reminder service and the
 * world's singletons.
 */
using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.PromoServer.Testing;

namespace BuildYard.Game.Tests.Ads;

public sealed class AdsManagerStartupTests
{
    /// <summary>
    /// Counts the recorded requests to the gate's path. Zero means the gate was never asked, which
    /// a refused reply could not show.
    /// </summary>
    static int AdsStatusRequests(AdsWorld ads) => ads.Requests.Paths("/cp/cp_manager.php").Count();

    [Fact]
    public async Task With_the_adverts_removed_only_the_reminders_are_scheduled()
    {
        await using var server = await LoopbackPromoServer.StartAsync(configure: o => o.AdsStatus = "Yes");
        using var ads = new AdsWorld(server.BaseUrl);
        ads.World.Progress.SetInt(AdsManager.RemoveAdsKey, 1);
        var manager = ads.AddManager();
        ads.Settle();

        Assert.Equal(0, AdsStatusRequests(ads));
        Assert.Empty(ads.Primary.Requests);
        Assert.Null(ads.World.Singletons.Get<CPManager>());
        Assert.Null(ads.World.Singletons.Get<TavoAds>());
        Assert.Equal(4, ads.Reminders.Scheduled.Count());
        // No cross-promotion manager exists here, so these calls must cope with its absence.
        manager.ShowCP();
        manager.HideCP();
        manager.ShowInterstitialAds();
        ads.Settle();
        Assert.Null(ads.FullScreenAdvert);
    }

    /// <summary>
    /// The reply is compared as it stands, with no trimming and no folding of case: "yes", "Yes "
    /// and "Yes" with a line break all count as a refusal.
    /// </summary>
    [Theory]
    [InlineData("Yes", true)]
    [InlineData("yes", false)]
    [InlineData("Yes ", false)]
    [InlineData("Yes\n", false)]
    [InlineData("", false)]
    public async Task Only_an_exact_Yes_from_the_gate_prepares_the_full_screen_adverts(string reply, bool allowed)
    {
        await using var server = await LoopbackPromoServer.StartAsync(configure: o => o.AdsStatus = reply);
        using var ads = new AdsWorld(server.BaseUrl);
        var manager = ads.AddManager();
        ads.Settle();

        Assert.Equal(allowed, manager.AllowsAds);
        // Logged once when the gate allows adverts and not at all otherwise, so a repeated start
        // of the allowed branch would show up as 2.
        Assert.Equal(allowed ? 1 : 0, ads.Host.LogSink.Lines.Count(l => l.Message == "abcdef"));
        // The banner is asked for whatever the gate says; the rest only after "Yes".
        Assert.Equal("banner", ads.Primary.Requests[0].Format);
        // The sequence is compared in order, so it also fixes which format is requested after
        // which.
        Assert.Equal(allowed ? ["banner", "interstitial", "rewarded", "rewarded interstitial"] : ["banner"],
            ads.Primary.Requests.Select(r => r.Format).ToArray());
        Assert.Equal(allowed, ads.Second.InitializedWith is not null);
        Assert.Equal(allowed, ads.World.Singletons.Get<TavoAds>() is not null);
        Assert.NotNull(ads.World.Singletons.Get<CPManager>());
        Assert.All(ads.Primary.Requests, r => Assert.Equal(["diggers"], r.Request.Keywords));
    }

    [Fact]
    public void A_failed_gate_logs_one_line_keeps_the_banner_and_silences_interstitials()
    {
        // A port nothing listens on: the connection is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        // Port 0 let the system pick a free port. Its number has to be read while the listener is
        // still open, before Stop gives it up.
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var ads = new AdsWorld($"http://127.0.0.1:{port}/");
        var manager = ads.AddManager();
        var before = ads.Host.LogSink.Lines.Count;
        ads.Settle();

        Assert.False(manager.AllowsAds);
        Assert.NotNull(ads.Banner);
        Assert.True(ads.Banner!.ActiveInHierarchy);
        manager.ShowInterstitialAds();
        manager.ShowRewardedVideo();
        ads.Settle();
        Assert.Null(ads.FullScreenAdvert);
        // Holds both when no house panel was created and when one exists with its visible child
        // switched off.
        Assert.False(ads.World.Singletons.Get<TavoAds>() is { } panel && panel.SceneObject.Children[0].ActiveSelf);
        // The wording of a refused connection differs between systems, so a line counts if it
        // names the address or says "refused". Single then demands exactly one such line.
        var gateLines = ads.Host.LogSink.Lines.Skip(before).Where(l => l.Message.Contains("127.0.0.1") || l.Message.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.Single(gateLines);
    }

    [Fact]
    public async Task In_test_mode_the_test_ids_are_used_from_the_first_request_and_the_second_network_is_in_test_mode()
    {
        await using var server = await LoopbackPromoServer.StartAsync(configure: o => o.AdsStatus = "Yes");
        using var ads = new AdsWorld(server.BaseUrl);
        // The ids are set while the object is built, before the manager starts. The scene's own
        // ids are given on purpose: none of them may turn up in the requests below, not even in
        // the first one.
        ads.AddManager(m =>
        {
            m.BannerID = "scene-banner";
            m.InterstitialID = "scene-interstitial";
            m.SecondAppID = "app-7";
        });
        ads.Settle();

        Assert.Equal(
            [AdsManager.TestBannerID, AdsManager.TestInterstitialID, AdsManager.TestRewardedID, AdsManager.TestRewardedInterstitialID],
            ads.Primary.Requests.Select(r => r.AdUnitId).ToArray());
        // The app id is passed through as set; for the second network, test mode is a flag beside
        // it.
        Assert.Equal(("app-7", true), ads.Second.InitializedWith);
        Assert.Equal(["SIMULATOR"], ads.Primary.Configuration!.TestDeviceIds);
        Assert.Equal(-1, ads.Primary.Configuration.TagForChildDirectedTreatment);
        Assert.True(ads.Primary.PausesAppOnFullScreen);
    }

    [Fact]
    public async Task A_second_ad_manager_goes_at_once_and_the_first_keeps_its_adverts()
    {
        await using var server = await LoopbackPromoServer.StartAsync(configure: o => o.AdsStatus = "Yes");
        using var ads = new AdsWorld(server.BaseUrl);
        var first = ads.AddManager();
        ads.Settle();
        var requests = ads.Primary.Requests.Count;

        var copy = ads.AddManager();
        // Checked before any frame is stepped: the copy has to go while it is being added, before
        // it could start and send requests.
        Assert.True(copy.SceneObject.IsDestroyed);
        ads.Settle();
        Assert.Same(first, ads.World.Singletons.Get<AdsManager>());
        Assert.True(first.AllowsAds);
        // An unchanged count shows that the copy requested nothing, even after its chance to
        // start.
        Assert.Equal(requests, ads.Primary.Requests.Count);
        Assert.Equal(4, ads.Reminders.Scheduled.Count());
    }
}
