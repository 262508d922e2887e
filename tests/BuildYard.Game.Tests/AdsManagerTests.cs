/*
 * Checks the life of the ads manager in a bare headless host: how it registers as the world's
 * single instance, how a second copy is turned away, and how the choice to remove adverts is
 * stored. Tests about later runs open a second host on the same data folder, which carries the
 * saved progress from one to the other.
 */
using BuildYard.Game.Ads;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Game.Tests;

public sealed class AdsManagerTests : IDisposable
{
    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "buildyard-ads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Build runs the callback before it returns, so the manager is already set when it is handed
    /// back.
    /// </summary>
    static AdsManager AddManager(HeadlessHost host)
    {
        AdsManager manager = null!;
        host.Build(w => manager = w.CreateObject("ads").AddComponent<AdsManager>());
        return manager;
    }

    [Fact]
    public void Without_a_live_ad_manager_the_access_point_is_absent_and_calls_do_nothing()
    {
        Assert.Null(AdsManager.instance);
        AdsManager.instance?.ShowInterstitialAds();

        var host = new HeadlessHost();
        var manager = AddManager(host);
        Assert.Same(manager, host.World.Singletons.Get<AdsManager>());
        // Disposed of by hand rather than with using, because the registration is looked up again
        // after the host has ended.
        host.Dispose();
        Assert.Null(host.World.Singletons.Get<AdsManager>());
    }

    [Fact]
    public void A_reload_that_brings_a_second_ad_manager_destroys_the_copy_at_once_and_keeps_the_first()
    {
        var created = new List<AdsManager>();
        // The builder runs on each load, so created[0] belongs to the first load and created[1] is
        // the copy brought by the second.
        var scenes = new CodeScenes().Scene("levels", w => created.Add(w.CreateObject("ads").AddComponent<AdsManager>()));
        using var host = new HeadlessHost(scenes);

        host.Load("levels");
        var first = Assert.Single(created);
        Assert.Same(first, host.World.Singletons.Get<AdsManager>());
        // This flag is what lets the first manager outlive the second load; without it the scene
        // change would take it away.
        Assert.True(first.SceneObject.KeepAcrossScenes);

        host.Load("levels");
        // The copy is gone within the load itself, not at the end of a frame.
        Assert.True(created[1].SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, host.World.Singletons.Get<AdsManager>());
        Assert.Single(host.World.Objects, o => o.Name == "ads");

        // A component starts at the next frame, so the host is stepped before the manager is used.
        host.Step();
        first.ShowInterstitialAds();
        Assert.True(host.LogSink.Contains("interstitial requested"));
    }

    [Fact]
    public void RemoveAds_switches_the_adverts_off_for_this_and_every_later_run()
    {
        using (var host = new HeadlessHost(dataFolder: dataFolder))
        {
            var manager = AddManager(host);
            Assert.False(manager.AdvertsSwitchedOff);
            manager.RemoveAds();
            // The second call must leave the stored value at 1. Counting up to 2 would switch the
            // adverts on again, since only 1 counts as switched off.
            manager.RemoveAds();
            Assert.Equal(1, host.World.Progress.GetInt(AdsManager.RemoveAdsKey));
            Assert.True(manager.AdvertsSwitchedOff);
        }
        // Opened only after the first host is disposed of, so the value can come only from the
        // data folder.
        using (var restarted = new HeadlessHost(dataFolder: dataFolder))
        {
            Assert.Equal(1, restarted.World.Progress.GetInt(AdsManager.RemoveAdsKey));
            Assert.True(AddManager(restarted).AdvertsSwitchedOff);
        }
    }

    /// <summary>
    /// A null row leaves the key unset. The values 2 and -1 show that the check is for exactly 1,
    /// not for anything other than zero.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_counts_as_adverts_switched_off(int? stored, bool switchedOff)
    {
        using var host = new HeadlessHost();
        if (stored is { } value) host.World.Progress.SetInt(AdsManager.RemoveAdsKey, value);
        Assert.Equal(switchedOff, AddManager(host).AdvertsSwitchedOff);
    }
}
