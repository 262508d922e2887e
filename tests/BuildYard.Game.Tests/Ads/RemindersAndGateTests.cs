/*
 * Checks two things around the ads manager: the reminders it leaves at each start, and the
 * hold-to-confirm gate in front of outside pages. The reminder test swaps a file-backed service
 * and a fixed clock into the world before adding the manager, then reads the files back through a
 * new service. The gate tests wrap the recording opener in a GatedUrlOpener, so the recorder sees
 * only pages the gate let through.
 */
using BuildYard.Desktop.Platform.Ads;
using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Game.Tests.Promo;

namespace BuildYard.Game.Tests.Ads;

public sealed class RemindersAndGateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. The gate tests
    /// never create the folder, hence the check in Dispose.
    /// </summary>
    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "buildyard-reminders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>Central European time: clocks go forward on the last Sunday of March, back on the last of October.</summary>
    internal static readonly TimeZoneInfo Europe = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Test", "Test", "Test summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    /// <summary>
    /// From 28 March, 1, 2, 7 and 28 days give 29 and 30 March, 4 April and 25 April. The clocks go
    /// forward in the night to the 29th, so the offset changes from +1 to +2 hours. Adding 24
    /// elapsed hours would give 19:30; adding calendar days to the local time keeps 18:30.
    /// </summary>
    [Fact]
    public void Every_start_leaves_exactly_four_reminders_at_1_2_7_and_28_days_at_the_same_local_time_across_the_clock_change()
    {
        // Saturday evening before the spring change: the 1-day reminder falls after it.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 28, 18, 30, 0, TimeSpan.FromHours(1)), Europe);
        // The three starts share one folder, so each must replace the reminders of the one before:
        // four remain, not eight or twelve. The middle start has the adverts removed and must
        // leave the same four.
        for (var start = 0; start < 3; start++)
        {
            using var ads = new AdsWorld();
            var log = new BuildYard.Runtime.Logging.Log(new BuildYard.Runtime.Logging.MemoryLogSink());
            var service = new FileNotificationService(dataFolder, log, Europe);
            ads.World.Services.Set<INotificationService>(service);
            ads.World.Services.Set<TimeProvider>(clock);
            ads.World.Progress.SetInt(AdsManager.RemoveAdsKey, start == 1 ? 1 : 0);
            ads.AddManager();
            ads.Settle();
            // The reminders must be on disk before the second service below reads the folder.
            service.Flush();

            var reminders = new FileNotificationService(dataFolder, log, Europe).Reminders;
            // Five headings and taglines are set up but only four reminders are made, so "h4" and
            // "t4" stay unused.
            Assert.Equal(["h0", "h1", "h2", "h3"], reminders.Select(r => r.Title).ToArray());
            Assert.Equal(["t0", "t1", "t2", "t3"], reminders.Select(r => r.Text).ToArray());
            Assert.Equal([29, 30, 4, 25], reminders.Select(r => r.FireLocal.Day).ToArray());
            Assert.All(reminders, r => Assert.Equal(new TimeSpan(18, 30, 0), r.FireLocal.TimeOfDay));
            Assert.All(reminders, r => Assert.Equal(TimeSpan.FromHours(2), r.FireAt.Offset));
            Assert.All(reminders, r => Assert.Equal(("icon_1", "icon_2", true, AdsManager.ReminderChannelId), (r.SmallIcon, r.LargeIcon, r.ShowTimestamp, r.Channel)));
        }
    }

    /// <summary>
    /// The opener is replaced before any manager is added. Pages is the inner recorder, so it stays
    /// empty for as long as the gate holds a page back. The caller disposes of the world.
    /// </summary>
    static (AdsWorld Ads, RecordingUrlOpener Pages) Gated(bool gateOn)
    {
        var ads = new AdsWorld(settings: new GameSettings { ParentalGate = gateOn });
        var gate = new HoldToConfirmGate(GameSettings.Of(ads.World) with { ParentalGate = gateOn }, world: ads.World);
        ads.World.Services.Set<IUrlOpener>(new GatedUrlOpener(ads.Opener, gate));
        return (ads, ads.Opener);
    }

    [Fact]
    public void The_parental_gate_refuses_taps_and_short_holds_and_opens_the_page_after_a_three_second_hold()
    {
        var (ads, pages) = Gated(gateOn: true);
        using var _ = ads;
        var manager = ads.AddManager();
        ads.Settle();

        manager.MoreGames();
        ads.Host.Step();
        var hold = ads.Host.Object(HoldToConfirmGate.PanelName + "/hold");
        for (var i = 0; i < 10; i++) ads.Host.Tap(hold);
        // The press lasts until Release; 2.5 seconds is just short of the three needed, so nothing
        // may open.
        ads.Host.PressOn(hold);
        ads.Host.StepSeconds(2.5f);
        ads.Host.Release();
        Assert.Empty(pages.Opened);
        Assert.Contains("open a page outside the game", ads.Host.Object(HoldToConfirmGate.PanelName + "/task").GetComponent<BuildYard.Runtime.Views.TextWidget>()!.Text);

        ads.Host.PressOn(hold);
        ads.Host.StepSeconds(HoldToConfirmGate.HoldSeconds + 0.1f);
        ads.Host.Release();
        // Exactly one page opens, despite the ten taps and the broken-off hold before it. It is
        // the first account's page, as the test sets no store name.
        Assert.Equal(["https://store.example.com/store/apps/dev?id=1000000000000000001"], pages.Opened.ToArray());
        Assert.Null(ads.World.Find(HoldToConfirmGate.PanelName));
    }

    [Fact]
    public void The_gates_cross_closes_it_and_nothing_opens_and_with_the_gate_switched_off_pages_open_at_once()
    {
        var (ads, pages) = Gated(gateOn: true);
        using (ads)
        {
            var manager = ads.AddManager();
            ads.Settle();
            manager.PrivacyPolicy();
            ads.Host.Step();
            ads.Host.Tap(ads.Host.Object(HoldToConfirmGate.PanelName + "/close"));
            ads.Host.Step();
            Assert.Null(ads.World.Find(HoldToConfirmGate.PanelName));
            Assert.Empty(pages.Opened);
        }

        var (open, openPages) = Gated(gateOn: false);
        using (open)
        {
            // No frame is stepped between the call and the check, so with the gate off the page
            // must open within the call itself.
            open.AddManager().RateUs();
            Assert.Single(openPages.Opened);
        }
    }
}
