using System.Diagnostics;
using System.Numerics;
using BuildYard.Content;
using BuildYard.Desktop.Platform;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Logging;

namespace BuildYard.Game.Tests.Promo;

/// <summary>A URL opener that only remembers what it was asked to open.</summary>
sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

sealed class TestDevice : IDevice
{
    public string PackageIdentifier { get; set; } = "com.buildyard.game";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
}

/// <summary>Sees every request the game's web client sends, without changing it.</summary>
sealed class RequestLog : DelegatingHandler
{
    readonly List<(string Method, Uri Uri)> requests = new();

    public RequestLog() : base(new SocketsHttpHandler()) { }

    public IReadOnlyList<(string Method, Uri Uri)> Requests { get { lock (requests) return requests.ToArray(); } }

    public IEnumerable<string> Paths(string startingWith) =>
        Requests.Select(r => r.Uri.AbsolutePath).Where(p => p.StartsWith(startingWith, StringComparison.Ordinal));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        lock (requests) requests.Add((request.Method.Method, request.RequestUri!));
        return base.SendAsync(request, token);
    }
}

/// <summary>
/// The game headless with the shipped templates, the desktop web client (requests seen by a
/// <see cref="RequestLog"/>), a recording URL opener and a test device.
/// </summary>
sealed class PromoWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingUrlOpener Opener = new();
    public readonly TestDevice Device = new();
    public readonly RequestLog Requests = new();
    readonly HttpWebClient web;

    /// <param name="server">The promotion server's base URL; null sends nothing (the default settings).</param>
    public PromoWorld(string? server, string? geolocation = null, TimeSpan? timeout = null, bool withWebClient = true)
    {
        Host = new HeadlessHost(templates: ShippedContent.Library);
        // Replies reach the game through the world's scheduler: at a step boundary, as in the inline host.
        web = new HttpWebClient(timeout ?? TimeSpan.FromSeconds(20), Requests, Host.World.Scheduler.HandOver);
        var services = Host.World.Services;
        services.Set(new GameSettings
        {
            PromotionServerUrl = server ?? "",
            GeolocationUrl = geolocation ?? (server is null ? "" : server + "geo/json"),
            StoreHost = "store.example.com",
        });
        if (withWebClient) services.Set<IWebClient>(web);
        services.Set<IUrlOpener>(Opener);
        services.Set<IDevice>(Device);
    }

    public World World => Host.World;
    public MemoryLogSink Log => Host.LogSink;

    public SceneObject Spawn(string template) => World.Instantiate(template, Vector3.Zero);

    public CPManager SpawnCrossPromotion() => Spawn("CrossPromotion").GetComponent<CPManager>()!;

    public TavoAds SpawnAdvert(string template = "LandscapeAds") => Spawn(template).GetComponent<TavoAds>()!;

    /// <summary>
    /// Steps frames until every timed sequence has ended (the web requests they wait for answer in real
    /// time, so the loop gives them that); fails the test if they do not within a generous bound.
    /// </summary>
    public void RunUntilIdle(int minimumFrames = 2)
    {
        // Real time, bounded: the replies come from the loopback server on its own clock; each step then
        // hands the finished ones to the game.
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < minimumFrames || World.Sequences.Count > 0; frame++)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the promotion chain did not finish");
            Host.Step();
            if (World.Sequences.Count > 0) Thread.Sleep(1);
        }
    }

    public string[] InfoAndErrors => Log.Lines.Where(l => l.Level != LogLevel.Warning).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        web.Dispose();
    }
}
