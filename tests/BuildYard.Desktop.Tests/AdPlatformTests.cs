/*
 * Checks the desktop advert, store-link and reminder services, working with real files in a
 * temporary data folder. xUnit builds a new instance of the class for each test case, so each case
 * starts with an empty folder, and Dispose deletes it with whatever the case left there. The
 * reminder tests write through one FileNotificationService, call Flush, and then open a second one
 * on the same folder, so they compare what reached the disk rather than what the first one holds
 * in memory. Log lines go to a MemoryLogSink, where a test can look for warnings and errors.
 */
using BuildYard.Content;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Platform;
using BuildYard.Desktop.Platform.Ads;
using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Tests;

public sealed class AdPlatformTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("by-ads-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>Counts every request the web client would send.</summary>
    sealed class CountingHandler : DelegatingHandler
    {
        /// <summary>
        /// Raised with Interlocked because requests may start on several threads at once.
        /// </summary>
        public int Sent;
        /// <summary>
        /// The inner handler is a real one, so a request that is counted also goes out to the
        /// network.
        /// </summary>
        public CountingHandler() : base(new SocketsHttpHandler()) { }
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Interlocked.Increment(ref Sent);
            return base.SendAsync(request, token);
        }
    }

    /// <summary>
    /// Keeps the addresses in the order they were asked for and starts no browser.
    /// </summary>
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void Under_the_default_settings_the_home_screen_sends_no_request_and_shows_no_advert()
    {
        var settings = SettingsLoader.Load(Path.Combine(ContentFolders.Shipped, SettingsLoader.FileName), []);
        var handler = new CountingHandler();
        using var web = new HttpWebClient(TimeSpan.FromSeconds(5), handler);
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        // The counting client is in the registry before AdPlatform.Register and the world receive
        // it, so a request that either makes through IWebClient shows up in handler.Sent.
        var services = HeadlessDefaults.DeclareOn(new ServiceRegistry(), log).Set(settings).Set<IWebClient>(web).Set<IUrlOpener>(new RecordingOpener());
        var reminders = AdPlatform.Register(services, settings, log, dataFolder);
        var library = ContentLibrary.Open(ContentFolders.Shipped, typeof(Game.GameAssembly).Assembly);
        using var world = new World(new WorldOptions { Scenes = library, Templates = library, Log = log, Services = services });

        world.Scenes.Load("home");
        // Steps the world by hand, so 600 steps of game time pass without waiting for a clock and
        // delayed requests get their chance to start.
        for (var i = 0; i < 600; i++) world.Step(Runtime.GameLoop.Delta);

        // Without a living AdsManager the zero below would prove nothing, since there would be
        // nobody to send a request.
        Assert.NotNull(world.Singletons.Get<AdsManager>());
        Assert.Equal(0, handler.Sent);
        Assert.IsType<OffPrimaryAdNetwork>(services.Get<IPrimaryAdNetwork>());
        Assert.IsType<OffSecondAdNetwork>(services.Get<ISecondAdNetwork>());
        Assert.Null(world.FindByPath(TestAdvertScreen.RootName));
        // Asks for an advert outright and steps once more, so that anything the call sets up for
        // the next step would be found.
        world.Singletons.Get<AdsManager>()!.ShowInterstitialAds();
        world.Step(Runtime.GameLoop.Delta);
        Assert.Null(world.Find("LandscapeAds"));
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
        // The reminders are scheduled all the same, in the data folder.
        reminders.Flush();
        // The test schedules no reminder itself; the four come from registering the platform and
        // running the home scene.
        Assert.Equal(4, new FileNotificationService(dataFolder, log).Reminders.Count);
    }

    /// <summary>
    /// A null in the second column means that nothing may be opened. A market link keeps its id
    /// exactly as written: in a%2F..%3Fb%23c the slash, question mark and hash stay
    /// percent-encoded, so they cannot alter the path, query or fragment of the https page.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.buildyard.game", "https://store.example.com/store/apps/details?id=com.buildyard.game")]
    [InlineData("market://details?id=a%2F..%3Fb%23c", "https://store.example.com/store/apps/details?id=a%2F..%3Fb%23c")]
    [InlineData("https://maker.example.com/privacy_policy.html", "https://maker.example.com/privacy_policy.html")]
    [InlineData("http://maker.example.com/privacy_policy.html", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("market://search?q=x", null)]
    public void Store_links_leave_the_game_only_as_https_pages(string asked, string? opened)
    {
        var inner = new RecordingOpener();
        var opener = new StoreLinkOpener(inner, new GameSettings { StoreHost = "store.example.com" }, new Log(new MemoryLogSink()));
        opener.Open(asked);
        Assert.Equal(opened is null ? [] : [opened], inner.Opened.ToArray());
    }

    /// <summary>
    /// The last two rows are valid JSON and still count as corrupt: one holds no object at all, the
    /// other an object with nothing but NextId.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"NextId\": 3}")]
    public void A_corrupt_reminders_file_is_logged_kept_aside_and_replaced(string content)
    {
        File.WriteAllText(Path.Combine(dataFolder, FileNotificationService.FileName), content);
        var sink = new MemoryLogSink();
        var service = new FileNotificationService(dataFolder, new Log(sink));
        Assert.Empty(service.Reminders);
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        // The pattern leaves open what follows ".corrupt-", but exactly one such file must exist.
        Assert.Single(Directory.GetFiles(dataFolder, FileNotificationService.FileName + ".corrupt-*"));

        service.RegisterChannel(new NotificationChannel("c", "n", "d", 4));
        service.Schedule(new Notification("t", "x", "icon_1", "icon_2", true, new DateTime(2030, 1, 1, 9, 0, 0)), "c");
        service.Flush();
        Assert.Single(new FileNotificationService(dataFolder, new Log(new MemoryLogSink())).Reminders);
        Assert.Empty(Directory.GetFiles(dataFolder, "*.tmp"));
    }

    /// <summary>
    /// Twenty rounds each cancel everything and schedule four reminders without waiting for the
    /// disk. An older state written after a newer one would show up as titles from a round before
    /// s19.
    /// </summary>
    [Fact]
    public void Changes_in_quick_succession_all_reach_the_file_the_last_one_whole_and_nothing_is_left_behind()
    {
        var service = new FileNotificationService(dataFolder, new Log(new MemoryLogSink()));
        service.RegisterChannel(new NotificationChannel("c", "n", "d", 4));
        for (var start = 0; start < 20; start++)
        {
            service.CancelAll();
            for (var day = 1; day <= 4; day++)
                service.Schedule(new Notification($"s{start}", $"d{day}", "icon_1", "icon_2", true, new DateTime(2030, 1, day, 9, 0, 0)), "c");
        }
        service.Flush();

        var kept = new FileNotificationService(dataFolder, new Log(new MemoryLogSink())).Reminders;
        Assert.Equal(["s19/d1", "s19/d2", "s19/d3", "s19/d4"], kept.Select(r => $"{r.Title}/{r.Text}").ToArray());
        // Ids must survive a reload, because a caller uses them later, for example in CheckStatus.
        Assert.Equal(service.Reminders.Select(r => r.Id), kept.Select(r => r.Id));
        Assert.Empty(Directory.GetFiles(dataFolder, "*.tmp"));
    }

    [Fact]
    public void A_copy_without_the_data_folder_lock_writes_no_reminders_and_leaves_a_corrupt_file_alone()
    {
        using var held = BuildYard.Runtime.Storage.DataFolderLock.TryAcquire(dataFolder, out _, out _);
        Assert.NotNull(held);
        var reminders = Path.Combine(dataFolder, FileNotificationService.FileName);
        File.WriteAllText(reminders, "{ not json");
        var sink = new MemoryLogSink();
        var settings = new GameSettings();
        var services = new ServiceRegistry().Set(settings);
        // The last argument is the reason why reminders cannot be saved; its text returns in the
        // log line checked at the end.
        AdPlatform.Register(services, settings, new Log(sink), dataFolder, "another copy of BuildYard is using the data folder");
        var service = services.Get<INotificationService>()!;

        service.RegisterChannel(new NotificationChannel("c", "n", "d", 4));
        var id = service.Schedule(new Notification("t", "x", "icon_1", "icon_2", true, new DateTime(2030, 1, 1, 9, 0, 0)), "c");

        Assert.Equal(NotificationStatus.Scheduled, service.CheckStatus(id));
        Assert.Equal("{ not json", File.ReadAllText(reminders));
        // The complete list of names rules out a ".corrupt-" copy and a temporary file as well.
        Assert.Equal([BuildYard.Runtime.Storage.DataFolderLock.FileName, FileNotificationService.FileName],
            Directory.GetFiles(dataFolder).Select(f => Path.GetFileName(f)).Order());
        Assert.Contains(sink.Lines, l => l.Message.Contains("Reminders kept in memory only: another copy"));
    }

    /// <summary>
    /// Built by hand so the results don't depend on the machine's time zone data: UTC+1, with one
    /// hour more in summer. Week 5 means the last Sunday of the month, which in 2026 falls on 29
    /// March and 25 October.
    /// </summary>
    static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Test", "Test", "Test summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    /// <summary>
    /// The skipped 02:30 is read with the winter offset of one hour, giving 01:30Z. The doubled
    /// 02:30 is read with the summer offset of two hours, giving 00:30Z; its second occurrence
    /// would be 01:30Z.
    /// </summary>
    [Theory]
    [InlineData("2026-03-28T18:30:00", "2026-03-28T17:30:00Z")] // winter time
    [InlineData("2026-03-29T18:30:00", "2026-03-29T16:30:00Z")] // summer time, same wall clock
    [InlineData("2026-03-29T02:30:00", "2026-03-29T01:30:00Z")] // skipped by the clocks: the next real minute
    [InlineData("2026-10-25T02:30:00", "2026-10-25T00:30:00Z")] // happens twice: the first
    public void Fire_times_keep_the_local_wall_clock_across_daylight_saving(string local, string utc)
    {
        var service = new FileNotificationService(dataFolder, new Log(new MemoryLogSink()), Central);
        // The local text names no zone, so DateTime.Parse leaves its kind unspecified and only
        // Central decides the offset.
        Assert.Equal(DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture),
            service.InstantOf(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
