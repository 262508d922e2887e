using System.Diagnostics;
using BuildYard.Autoplay;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.PromoServer.Testing;

namespace BuildYard.Game.Tests.Ads;

/// <summary>
/// The shipped game from "home" with adverts on (the local promotion server in-process, the test
/// networks with no load delay): the scripted player closes each full-screen advert once its close
/// control shows, as a grown-up would, and plays on.
/// </summary>
public sealed class AdvertAutoplayTests
{
    [Theory]
    [InlineData(true, true, "interstitial")]
    [InlineData(false, true, "video")]
    [InlineData(false, false, "house advert")]
    public async Task With_adverts_on_the_player_closes_each_advert_and_plays_on_to_the_next_level(bool primaryFills, bool secondFills, string firstAdvert)
    {
        await using var server = await LoopbackPromoServer.StartAsync(configure: o => o.AdsStatus = "Yes");
        using var ads = new AdsWorld(server.BaseUrl, primaryFills, secondFills,
            new GameSettings { GeolocationUrl = server.BaseUrl + "geo/json" }, withScenes: true);
        ads.Host.Load("home");
        WaitForThePromotionChains(ads);

        var player = new ScriptedPlayer(ads.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        var adverts = new List<string>();
        var iconOnFinishPanel = false;
        string? showing = null;
        // Scene loads run on the host's steps; the clock only bounds the adverts' replies from the loopback server.
        var watch = Stopwatch.StartNew();
        while (!completed.Contains("level1 assembly") && player.Drive() == PlayerStatus.Playing && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            ads.Host.Step();
            var now = ads.World.Singletons.Get<TavoAds>() is { IsShowing: true } ? "house advert" : ads.FullScreenTitle;
            if (now is not null && showing is null) adverts.Add(now);
            showing = now;
            iconOnFinishPanel |= ads.World.FindByPath("finishPanel") is { ActiveInHierarchy: true }
                && ads.World.Singletons.Get<CPManager>()?.SceneObject.Children[0].ActiveInHierarchy == true;
        }

        Assert.True(player.StuckReason is null, player.StuckReason);
        Assert.Equal(["home", "levels", "advert", "level0 assembly", "level0 ploughing", "level0 ending", "advert", "level1 assembly"], completed);
        Assert.Equal(2, adverts.Count);
        Assert.Equal(firstAdvert, adverts[0]);
        Assert.Null(showing);
        Assert.True(iconOnFinishPanel, "the cross-promotion icon did not show on the finish panel");
    }

    /// <summary>Steps until the gate has answered, the house advert and the icon have arrived and the networks have loaded.</summary>
    static void WaitForThePromotionChains(AdsWorld ads)
    {
        // Real time: the replies come from the promotion server over loopback and the test networks' own loaders.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the promotion chains did not finish");
            var ready = ads.World.Singletons.Get<BuildYard.Game.Ads.AdsManager>() is { AllowsAds: true } && ads.World.Singletons.Get<TavoAds>() is { AppDetails: not null } && ads.World.Singletons.Get<CPManager>() is { CPAvailable: true }
                && ads.Primary.Loader.Idle().IsCompleted && ads.Second.Loader.Idle().IsCompleted && ads.Screen.Executor.PendingCount == 0;
            if (ready) return;
            ads.Host.Step();
            Thread.Sleep(1);
        }
    }
}
