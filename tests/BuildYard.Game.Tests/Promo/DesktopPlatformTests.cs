/*
 * Checks the desktop side of the platform services piece by piece, without a game world: the web
 * client, its create-on-first-use wrapper, the page opener, the device, and the parsing and
 * address helpers for promotion. Outside effects are replaced through constructor arguments, such
 * as a message handler, a scheduler's hand-over, a process-start callback or a window-size
 * function. A test can thus see what would be sent or started without a remote server or a
 * browser.
 */
using System.Diagnostics;
using BuildYard.Desktop.Platform;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Game.Tests.Promo;

public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("cp/cp_manager.php")]
    public void The_web_client_sends_nothing_without_an_http_address_and_fails_at_once(string url)
    {
        using var client = new HttpWebClient(TimeSpan.FromSeconds(5));
        using var request = client.GetText(url);
        // Checked right after the call with no waiting, because a refused address must not turn
        // into a pending request. Status 0 stands for no HTTP answer.
        Assert.True(request.IsDone);
        Assert.Equal((false, WebFailure.Connection, 0), (request.Succeeded, request.Failure, request.Status));
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void A_finished_request_turns_done_only_when_the_world_s_scheduler_hands_it_over()
    {
        var scheduler = new InlineScheduler();
        using var client = new HttpWebClient(TimeSpan.FromSeconds(5), new Answering("hello"), scheduler.HandOver);
        using var request = client.GetText("http://127.0.0.1/text");
        // Real time, bounded: the reply is read on the client's own task, not on a step.
        Assert.True(SpinWait.SpinUntil(() => scheduler.Pending > 0, TimeSpan.FromSeconds(5)));
        // The reply has been read but only queued. IsDone must stay false until RunDue, so that
        // game code sees a request finish during a step and not in the middle of one.
        Assert.False(request.IsDone);

        scheduler.RunDue();
        Assert.True(request.IsDone);
        Assert.Equal((true, 200, "hello"), (request.Succeeded, request.Status, request.Text));
        Assert.Equal(0, scheduler.Pending);
    }

    [Fact]
    public void The_web_client_is_made_by_the_first_request_only_once_and_goes_with_its_host()
    {
        var made = new List<CountingClient>();
        // Records each client it creates, so a second entry in the list would show that the
        // wrapper built a client per request instead of keeping the first.
        IWebClient Make() { made.Add(new CountingClient()); return made[^1]; }
        // Never asked: ending it makes nothing either.
        new OnFirstUseWebClient(Make).Dispose();
        Assert.Empty(made);

        var client = new OnFirstUseWebClient(Make);
        client.GetText("http://127.0.0.1/a");
        client.PostForm("http://127.0.0.1/b", [new("k", "v")]);
        client.GetImage("http://127.0.0.1/c");
        var inner = Assert.Single(made);
        Assert.Equal(["GET http://127.0.0.1/a", "POST http://127.0.0.1/b k=v", "IMAGE http://127.0.0.1/c"], inner.Calls);
        client.Dispose();
        Assert.True(inner.Disposed);
    }

    /// <summary>
    /// Notes the calls in order and returns an already failed request, so the wrapper's callers get
    /// a real IWebRequest without network traffic.
    /// </summary>
    sealed class CountingClient : IWebClient, IDisposable
    {
        // Its requests fail at once and send nothing (no address).
        static readonly HttpWebClient Nowhere = new(TimeSpan.FromSeconds(1));
        public List<string> Calls { get; } = new();
        public bool Disposed { get; private set; }

        public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
            Record($"POST {url} {string.Join('&', fields.Select(f => f.Key + "=" + f.Value))}");

        public IWebRequest GetText(string url) => Record($"GET {url}");

        public IWebRequest GetImage(string url) => Record($"IMAGE {url}");

        IWebRequest Record(string call)
        {
            Calls.Add(call);
            return Nowhere.GetText("");
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Answers from memory with status 200, so the address used in the test is never contacted.
    /// </summary>
    sealed class Answering(string text) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(text) });
    }

    [Fact]
    public void Pages_open_with_the_address_as_one_argument_and_never_through_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        // The callback takes the place of the process start: it keeps the start info and returns
        // true, and nothing runs.
        var opener = new OsUrlOpener(new Log(new MemoryLogSink()), info => { started.Add(info); return true; });
        // A shell would read ;, & and $( ) as syntax and run rm or reboot. As a single entry in
        // ArgumentList they stay characters of the address.
        var hostile = "https://store.example.com/store/apps/details?id=a;rm -rf ~&b=$(reboot)";
        opener.Open(hostile);

        var info = Assert.Single(started);
        // Windows gets the address itself as the thing to start; the other systems get a helper
        // program with the address as its sole argument.
        if (OperatingSystem.IsWindows()) Assert.Equal(hostile, info.FileName);
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal([hostile], info.ArgumentList);
        }
    }

    [Theory]
    [InlineData("market://details?id=com.buildyard.game")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-n https://x")]
    [InlineData("")]
    public void Only_http_and_https_pages_leave_the_game(string url)
    {
        // A refusal has two signs: nothing is started, and a warning is logged. The row beginning
        // with -n matters because a helper program could take it for an option.
        var sink = new MemoryLogSink();
        var started = 0;
        new OsUrlOpener(new Log(sink), _ => { started++; return true; }).Open(url);
        Assert.Equal(0, started);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(null, null, ScreenOrientation.LandscapeLeft)]   // headless: no window
    public void The_desktop_device_takes_its_orientation_from_the_window(int? width, int? height, ScreenOrientation expected)
    {
        // The size function gives null when there is no window. Width and height are null together
        // in the rows, so testing the width is enough.
        var device = new DesktopDevice(new GameSettings { PackageIdentifier = "com.example.x" },
            () => width is null ? null : (width.Value, height!.Value));
        Assert.Equal(expected, device.Orientation);
        Assert.Equal("com.example.x", device.PackageIdentifier);
    }

    [Fact]
    public void A_promotion_server_on_this_machine_counts_as_reachable()
    {
        var device = new DesktopDevice(new GameSettings { PromotionServerUrl = "http://127.0.0.1:5380/" }, () => null);
        // Rules out NotReachable alone, so the test does not depend on which reachable value the
        // device reports.
        Assert.NotEqual(NetworkReachability.NotReachable, device.Reachability);
    }

    /// <summary>
    /// Coordinates are kept as written: parsed and printed again, -6.96e0 would become -6.96 and
    /// 52.5200 would lose its zeros. Numbers and strings are both accepted, and unknown fields such
    /// as extra or status do not stop the parsing.
    /// </summary>
    [Theory]
    [InlineData("""{"city":"Köln","continent":"Europe","country":"Germany","lat":50.9375,"lon":-6.96e0,"extra":[1]}""", "50.9375", "-6.96e0")]
    [InlineData("""{"city":"x","continent":"y","country":"z","lat":"52.5200","lon":"13.4050","status":true}""", "52.5200", "13.4050")]
    public void Geolocation_fields_keep_the_reply_s_own_text(string json, string lat, string lon)
    {
        Assert.True(Country.TryParse(json, out var country, out _));
        Assert.Equal((lat, lon), (country.lat, country.lon));
    }

    /// <summary>
    /// Whether or not the root ends in a slash, exactly one slash stands between it and the path.
    /// </summary>
    [Theory]
    [InlineData("https://promo.example.com/buildyard", "https://promo.example.com/buildyard/cp/cp_manager.php")]
    [InlineData("https://promo.example.com/buildyard/", "https://promo.example.com/buildyard/cp/cp_manager.php")]
    [InlineData("", "")]
    public void Server_addresses_are_the_base_url_followed_by_the_path(string root, string expected) =>
        Assert.Equal(expected, PromoAddresses.On(new GameSettings { PromotionServerUrl = root }, PromoAddresses.CpManagerPath));
}
