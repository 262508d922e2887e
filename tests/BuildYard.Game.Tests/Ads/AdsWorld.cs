using System.Diagnostics;
using BuildYard.Content;
using BuildYard.Desktop.Platform;
using BuildYard.Desktop.Platform.Ads;
using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Game.Tests.Promo;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Game.Tests.Ads;

/// <summary>A clock that stands at one local time in a zone of the test's choosing.</summary>
sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>
/// The game headless with the shipped templates and the desktop test ad networks, which the test drives
/// (fill or not, no load delay); the web client's requests are recorded, pages are only recorded.
/// </summary>
sealed class AdsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingUrlOpener Opener = new();
    public readonly TestDevice Device = new();
    public readonly RequestLog Requests = new();
    public readonly MemoryNotificationService Reminders = new();
    public readonly TestAdvertScreen Screen = new();
    public readonly TestPrimaryAdNetwork Primary;
    public readonly TestSecondAdNetwork Second;
    readonly HttpWebClient web;

    /// <param name="withScenes">Also the shipped scenes, to play the game from "home".</param>
    public AdsWorld(string? server = null, bool primaryFills = true, bool secondFills = true, GameSettings? settings = null, bool withScenes = false)
    {
        Host = withScenes ? new HeadlessHost(ShippedContent.Library, ShippedContent.Library) : new HeadlessHost(templates: ShippedContent.Library);
        // Replies reach the game through the world's scheduler: at a step boundary, as in the inline host.
        web = new HttpWebClient(TimeSpan.FromSeconds(20), Requests, Host.World.Scheduler.HandOver);
        Primary = new TestPrimaryAdNetwork(Screen, new TestAdLoader(primaryFills ? 1 : 0, TimeSpan.Zero));
        Second = new TestSecondAdNetwork(Screen, new TestAdLoader(secondFills ? 1 : 0, TimeSpan.Zero), ["video", "rewardedVideo"]);
        var s = World.Services;
        s.Set((settings ?? new GameSettings()) with { PromotionServerUrl = server ?? "", StoreHost = "store.example.com", TargetingKeyword = "diggers" });
        s.Set<IWebClient>(web);
        s.Set<IUrlOpener>(Opener);
        s.Set<IDevice>(Device);
        s.Set<IPrimaryAdNetwork>(Primary);
        s.Set<ISecondAdNetwork>(Second);
        s.Set<INotificationService>(Reminders);
    }

    public World World => Host.World;

    public static readonly string[] Headings = ["h0", "h1", "h2", "h3", "h4"];
    public static readonly string[] Taglines = ["t0", "t1", "t2", "t3", "t4"];

    /// <summary>An ad manager as the scene sets it up; it starts at the next frame.</summary>
    public AdsManager AddManager(Action<AdsManager>? configure = null)
    {
        AdsManager manager = null!;
        Host.Build(w =>
        {
            manager = w.CreateObject("adsManager").AddComponent<AdsManager>();
            manager.SecondInterstitialPlacement = "video";
            manager.SecondRewardedPlacement = "rewardedVideo";
            manager.NotificationHeading = Headings;
            manager.NotificationTagline = Taglines;
            configure?.Invoke(manager);
        });
        return manager;
    }

    /// <summary>Steps until every request, load and hand-over begun so far has ended.</summary>
    public void Settle(int minimumFrames = 2)
    {
        // Real time: the requests go to the promotion server over loopback and the test networks load on their own.
        var watch = Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the adverts did not settle");
            Task.WaitAll(Primary.Loader.Idle(), Second.Loader.Idle());
            var busy = World.Sequences.Count > 0 || Screen.Executor.PendingCount > 0;
            if (frame >= minimumFrames && !busy) return;
            Host.Step();
            if (busy) Thread.Sleep(1);
        }
    }

    /// <summary>The full-screen test advert on screen, if any.</summary>
    public SceneObject? FullScreenAdvert => World.FindByPath(TestAdvertScreen.RootName + "/fullScreen") is { IsDestroyed: false } o ? o : null;

    public string? FullScreenTitle => FullScreenAdvert?.FindChild("kind")?.GetComponent<BuildYard.Runtime.Views.TextWidget>()?.Text;

    public SceneObject? Banner => World.FindByPath(TestAdvertScreen.RootName + "/banner");

    public void Dispose()
    {
        Host.Dispose();
        web.Dispose();
    }
}
