/*
 * Plays the promotion and geolocation servers on a loopback port, with replies a test can replace
 * path by path. A request goes through Answer, which records it, then runs the test's delegate
 * from Answers or falls back to Good. The static factories such as Text, Bytes, Redirect and
 * CutOff build such delegates, and Good uses some of them too. BaseUrl is usable once StartAsync
 * has returned.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace BuildYard.Game.Tests.Promo;

/// <summary>
/// A promotion server that answers what the test says, for the replies the real server never gives
/// (hostile, broken, slow). It answers well by default and records every request it receives.
/// </summary>
sealed class ScriptedServer : IAsyncDisposable
{
    public const string GoodIdentifier = "com.example.good";
    public static readonly byte[] GoodPng = Png(64, 64);

    readonly WebApplication app;
    readonly List<(string Method, string Target, string Body)> received = new();

    ScriptedServer(WebApplication app) => this.app = app;

    public string BaseUrl => app.Urls.First().TrimEnd('/') + "/";
    public string GeolocationUrl => BaseUrl + "geo/json";

    /// <summary>Answers by path (without the query); paths not listed get the good answers below.</summary>
    public Dictionary<string, RequestDelegate> Answers { get; } = new();

    /// <summary>Where an answer finds the request's body, already read for the record.</summary>
    public const string BodyKey = "body";

    /// <summary>
    /// Requests arrive on server threads while the test reads, so both sides take the lock and the
    /// caller gets a copy that later requests do not change.
    /// </summary>
    public IReadOnlyList<(string Method, string Target, string Body)> Received { get { lock (received) return received.ToArray(); } }

    public static async Task<ScriptedServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ScriptedServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        return server;
    }

    async Task Answer(HttpContext context)
    {
        // The body stream can be read only once, so it is consumed here for the record and passed
        // on in Items under BodyKey; an answer that reads Request.Body itself finds it at its end.
        var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
        // RawTarget keeps path and query as they were sent, before decoding, while the lookup
        // below uses the decoded path without the query.
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        lock (received) received.Add((context.Request.Method, target, body));
        context.Items[BodyKey] = body;
        var path = context.Request.Path.Value ?? "";
        if (Answers.TryGetValue(path, out var answer)) { await answer(context); return; }
        await Good(context, path);
    }

    static Task Good(HttpContext context, string path)
    {
        if (path == "/geo/json")
            return Text("""{"city":"Berlin","continent":"Europe","country":"Germany","lat":52.5200,"lon":13.4050,"status":"success"}""")(context);
        if (path == "/cp/cp_manager.php") return Text(GoodIdentifier)(context);
        // The dollar before the brace is literal text, so this sends Good Game$com.example.good$A
        // good subtitle: heading, identifier, subtitle.
        if (path == "/tavo_ads/tavoads.php") return Text($"Good Game${GoodIdentifier}$A good subtitle")(context);
        if (path.StartsWith("/cp/icons/") || path.StartsWith("/tavo_ads/app_banners/")) return Bytes(GoodPng)(context);
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    public static RequestDelegate Redirect(string to) => context =>
    {
        context.Response.StatusCode = 302;
        context.Response.Headers.Location = to;
        return Task.CompletedTask;
    };

    public static RequestDelegate Text(string text) => context => context.Response.WriteAsync(text);

    /// <summary>
    /// Without a Content-Length an HTTP/1.1 reply goes out chunked, so the client cannot learn the
    /// size beforehand. The body is written in pieces of at most 32 KiB: 70,000 bytes go as 32,768,
    /// 32,768 and 4,464.
    /// </summary>
    public static RequestDelegate Bytes(byte[] bytes, bool chunked = false) => async context =>
    {
        if (!chunked) context.Response.ContentLength = bytes.Length;
        for (var at = 0; at < bytes.Length; at += 32 * 1024)
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(32 * 1024, bytes.Length - at)));
    };

    public static RequestDelegate Status(int status) => context =>
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsync("server trouble");
    };

    /// <summary>Never answers; the game's time-out has to end it.</summary>
    public static RequestDelegate Silent => context => Task.Delay(Timeout.Infinite, context.RequestAborted);

    /// <summary>Promises 1000 bytes, sends ten, then drops the connection.</summary>
    public static RequestDelegate CutOff => async context =>
    {
        context.Response.ContentLength = 1000;
        await context.Response.Body.WriteAsync(new byte[10]);
        // Flushing pushes the headers and the ten bytes out before the abort, so the client meets
        // a body that breaks off and not a missing reply.
        await context.Response.Body.FlushAsync();
        context.Abort();
    };

    public static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0xFF, 0xC6, 0x29));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
