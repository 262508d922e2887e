/*
 * Posts forms to a running server and pins what it turns away: apps it does not know, requests
 * over the limit, bodies that are too large and charsets it cannot read. Each test starts its
 * server on a temporary folder of its own, so counts begin at nothing and expected numbers can be
 * absolute. The status is checked first and then the stored clicks, because a refusal that still
 * left a row would be a fault the client never sees.
 */
using System.Net;
using System.Text;

namespace BuildYard.PromoServer.Tests;

/// <summary>What the server refuses: unknown apps, too many requests, bodies too large, charsets it cannot read.</summary>
public sealed class LimitTests
{
    static readonly (string, string)[] Click = [("request", "ClickUpdate"), ("identifier", "com.buildyard.game")];

    [Fact]
    public async Task Only_known_identifiers_are_counted_others_get_404_and_leave_no_row()
    {
        using var folder = new TempFolder();
        await using var server = await RunningServer.StartAsync(folder.Path);
        foreach (var request in new[] { "AdsStatus", "ClickUpdate" })
            Assert.Equal((404, "unknown identifier"), await server.PostAsync("cp/cp_manager.php", ("request", request), ("identifier", "com.example.stranger")));
        // NewRequest also needs the place and platform fields. With one left out, the answer could
        // be a 400 for the form, and the identifier check would not be what is tested.
        Assert.Equal((404, "unknown identifier"), await server.PostAsync("cp/cp_manager.php",
            ("request", "NewRequest"), ("identifier", "com.example.stranger"), ("city", "Berlin"), ("country", "Germany"), ("region", "Europe"),
            ("platform", "Android"), ("Lon", "13.4"), ("Lat", "52.5")));
        Assert.Empty(await server.CountersAsync());
        Assert.Empty(await server.ClicksAsync());

        // The game and every promoted app are known.
        Assert.Equal((200, "Done"), await server.PostAsync("cp/cp_manager.php", Click));
        Assert.Equal((200, "Done"), await server.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.fireengine")));
        // Sorted before comparing, because the keys of a dictionary come in no promised order.
        Assert.Equal(["com.buildyard.fireengine", "com.buildyard.game"], (await server.ClicksAsync()).Keys.Order());
    }

    [Fact]
    public async Task The_limiter_answers_429_with_Retry_After_and_believes_forwarded_addresses_only_from_trusted_proxies()
    {
        using var folder = new TempFolder();
        await using (var server = await RunningServer.StartAsync(folder.Path, null, null, "--RateLimit:PerMinute=3"))
        {
            for (var i = 0; i < 3; i++) Assert.Equal(200, (await server.PostAsync("cp/cp_manager.php", Click)).Status);
            using var refused = await PostFromAsync(server, "203.0.113.9");
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // Delta is set only when Retry-After is given in seconds. The allowance is per minute,
            // so a wait over 60 would be too long, and 0 would invite a retry at once.
            Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
            // Health probes are never limited.
            Assert.Equal(200, await server.StatusAsync("health/live"));
            // Three and not four: the refused post must not be counted.
            Assert.Equal(3, (await server.ClicksAsync())["com.buildyard.game"]);
        }
        LogLines log;
        await using (var behindProxy = await RunningServer.StartAsync(folder.Path, null, null, "--RateLimit:PerMinute=3", "--TrustedProxies=127.0.0.1"))
        {
            log = behindProxy.Log;
            for (var i = 0; i < 3; i++) (await PostFromAsync(behindProxy, "203.0.113.9")).Dispose();
            using var fourth = await PostFromAsync(behindProxy, "203.0.113.9");
            // Same connection, other header: an answer of 200 here beside the 429 above shows that
            // each forwarded address has an allowance of its own.
            using var otherClient = await PostFromAsync(behindProxy, "198.51.100.7");
            Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
            Assert.Equal(HttpStatusCode.OK, otherClient.StatusCode);
        }
        // Read once the server has stopped: a request's line is written after its response has gone out.
        Assert.Contains(log.All, l => l.Text.EndsWith(" ms 198.51.100.7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a new message for each call, since one HttpRequestMessage cannot be sent twice. The
    /// caller disposes the response.
    /// </summary>
    static async Task<HttpResponseMessage> PostFromAsync(RunningServer server, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "cp/cp_manager.php")
        {
            Content = new FormUrlEncodedContent(Click.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        return await server.Http.SendAsync(request);
    }

    /// <summary>
    /// The first form is valid but for its padding of 70,000 characters, so only its size can be
    /// the cause. The other rows send the same text and differ only in the charset they declare;
    /// the UTF-8 row shows that naming a charset is not itself refused.
    /// </summary>
    public static TheoryData<string, HttpContent> Refused => new()
    {
        { "413", new StringContent("request=ClickUpdate&identifier=com.buildyard.game&pad=" + new string('a', 70_000), Encoding.ASCII, "application/x-www-form-urlencoded") },
        { "415", new StringContent("request=ClickUpdate&identifier=com.buildyard.game", Encoding.ASCII, "application/x-www-form-urlencoded") { Headers = { ContentType = new("application/x-www-form-urlencoded") { CharSet = "utf-7" } } } },
        { "415", new StringContent("request=ClickUpdate&identifier=com.buildyard.game", Encoding.ASCII, "application/x-www-form-urlencoded") { Headers = { ContentType = new("application/x-www-form-urlencoded") { CharSet = "no-such-charset" } } } },
        { "200", new StringContent("request=ClickUpdate&identifier=com.buildyard.game", Encoding.ASCII, "application/x-www-form-urlencoded") { Headers = { ContentType = new("application/x-www-form-urlencoded") { CharSet = "UTF-8" } } } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Oversize_bodies_get_413_and_unreadable_charsets_415(string status, HttpContent content)
    {
        using var folder = new TempFolder();
        await using var server = await RunningServer.StartAsync(folder.Path);
        using (content)
        using (var response = await server.Http.PostAsync("cp/cp_manager.php", content))
            Assert.Equal(status, ((int)response.StatusCode).ToString());
        // Count is the number of apps with clicks, so the accepted row gives 1 and a refused one
        // 0.
        Assert.Equal(status == "200" ? 1 : 0, (await server.ClicksAsync()).Count);
        // A refusal is an expected answer and must not be logged as an error.
        Assert.DoesNotContain(server.Log.All, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }
}
