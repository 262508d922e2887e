/*
 * Drives both promotion parts of the game, the cross-promotion manager and the advert panel,
 * against a scripted server whose answer to a single path can be replaced. Cases pairs a path and
 * a kind of reply with the log text expected for it; Reply turns the kind into a handler, which
 * the theory installs before the world starts. The other tests check addresses, form fields and
 * shown texts. LoadAd starts the advert's requests, and RunUntilIdle has to come before the
 * asserts, because replies arrive while the game is stepping.
 */
using System.Text;
using BuildYard.Game.Promo;
using BuildYard.Runtime.Logging;
using Microsoft.AspNetCore.Http;

namespace BuildYard.Game.Tests.Promo;

/// <summary>
/// The promotion server and the geolocation service are outside the game and may answer anything: each
/// request kind meets replies that are huge, binary, silent, cut off, failed, malformed or carry hostile
/// identifiers. The game logs and goes on; it never crashes, stalls or leaves the picture folders.
/// </summary>
public sealed class HostileReplyTests
{
    /// <summary>
    /// 204,800 bytes, about three times the limit of 65,536 for text replies.
    /// </summary>
    static readonly byte[] Huge = Encoding.UTF8.GetBytes(new string('x', 200 * 1024));
    /// <summary>
    /// Sent to text and picture requests alike, so it has to fail both as UTF-8 and as a PNG.
    /// </summary>
    static readonly byte[] NotUtf8 = [0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x89];
    /// <summary>
    /// 5,242,880 bytes against a limit of 4,194,304. The rows expect the size message and not the
    /// PNG one, so the limit has to act before the content is judged.
    /// </summary>
    static readonly byte[] HugeImage = new byte[5 * 1024 * 1024];
    /// <summary>
    /// Only the width goes past 4096; with a height of 2 the picture stays small in bytes, so the
    /// byte limit cannot be what refuses it.
    /// </summary>
    static readonly byte[] TooWidePng = ScriptedServer.Png(5000, 2);
    /// <summary>
    /// The first 60 bytes of a good picture: enough to be recognised as a PNG, so that the failure
    /// comes from decoding.
    /// </summary>
    static readonly byte[] BrokenPng = ScriptedServer.GoodPng[..60];

    const string Geo = "/geo/json", Cp = "/cp/cp_manager.php", Icon = "/cp/icons/" + ScriptedServer.GoodIdentifier + ".png";
    const string Tavo = "/tavo_ads/tavoads.php", Banner = "/tavo_ads/app_banners/" + ScriptedServer.GoodIdentifier + ".png";
    /// <summary>
    /// The advert asks for the same icon address as the cross-promotion, because both are given the
    /// same identifier. A bad reply there therefore hits both sides.
    /// </summary>
    const string AdvertIcon = Icon;

    // The drop meets the client in the headers or in the body, as the connection's timing has it.
    const string CutOffLine = "ended prematurely|Connection reset|Connection cut";

    /// <summary>
    /// Three text paths with nine kinds, two picture paths with seven and five malformed
    /// geolocation bodies make 46 rows. The third value is text that a log line must contain; a |
    /// in it separates alternatives.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var path in new[] { Geo, Cp, Tavo })
        {
            data.Add(path, "huge", "Reply larger than 65536 bytes");
            // A chunked reply announces no length in its headers, so here the limit has to be kept
            // while the body is being read.
            data.Add(path, "huge-chunked", "Reply larger than 65536 bytes");
            data.Add(path, "binary", "Reply is not UTF-8 text");
            data.Add(path, "silent", "Request timeout");
            data.Add(path, "cut off", CutOffLine);
            data.Add(path, "status 500", "HTTP/1.1 500 Internal Server Error");
            data.Add(path, "redirect to ftp", "302 Found: redirect to ftp://127.0.0.1/x not followed");
            data.Add(path, "redirect to another port", "not followed");
            data.Add(path, "redirect to itself", "not followed");
        }
        foreach (var path in new[] { Icon, Banner })
        {
            data.Add(path, "huge image", "Reply larger than 4194304 bytes");
            data.Add(path, "binary", "Reply is not a PNG picture");
            data.Add(path, "too wide", "larger than 4096x4096");
            data.Add(path, "broken png", "PNG picture could not be decoded");
            data.Add(path, "silent", "Request timeout");
            data.Add(path, "cut off", CutOffLine);
            data.Add(path, "status 404", "HTTP/1.1 404 Not Found");
        }
        data.Add(Geo, "not json", "json: Error: Reply is not JSON");
        data.Add(Geo, "json list", "json: Error: Reply is not a JSON object");
        data.Add(Geo, "no lon", "json: Error: Reply has no text or number for \"lon\"");
        data.Add(Geo, "lone surrogate", "json: Error: Reply is not JSON");
        data.Add(Geo, "null city", "json: Error: Reply has no text or number for \"city\"");
        return data;
    }

    /// <summary>
    /// A kind without an arm throws, so a misspelt row fails instead of running with some other
    /// reply. The redirect to itself is built per request, because its target is the path just
    /// asked for.
    /// </summary>
    static RequestDelegate Reply(string kind) => kind switch
    {
        "huge" => ScriptedServer.Bytes(Huge),
        "huge-chunked" => ScriptedServer.Bytes(Huge, chunked: true),
        "binary" => ScriptedServer.Bytes(NotUtf8),
        "silent" => ScriptedServer.Silent,
        "cut off" => ScriptedServer.CutOff,
        "status 500" => ScriptedServer.Status(500),
        "status 404" => ScriptedServer.Status(404),
        "huge image" => ScriptedServer.Bytes(HugeImage, chunked: true),
        "too wide" => ScriptedServer.Bytes(TooWidePng),
        "broken png" => ScriptedServer.Bytes(BrokenPng),
        "not json" => ScriptedServer.Text("{\"city\": \"Berl"),
        "json list" => ScriptedServer.Text("[1, 2, 3]"),
        "no lon" => ScriptedServer.Text("""{"city":"Berlin","continent":"Europe","country":"Germany","lat":52.52}"""),
        "lone surrogate" => ScriptedServer.Text("""{"city":"\ud800","continent":"Europe","country":"Germany","lat":52.52,"lon":13.4}"""),
        "redirect to ftp" => ScriptedServer.Redirect("ftp://127.0.0.1/x"),
        "redirect to another port" => ScriptedServer.Redirect("http://127.0.0.2:1/geo/json"),
        "redirect to itself" => context => ScriptedServer.Redirect(context.Request.Path)(context),
        "null city" => ScriptedServer.Text("""{"city":null,"continent":"Europe","country":"Germany","lat":52.52,"lon":13.4}"""),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_reply_is_logged_and_the_game_goes_on(string path, string kind, string logged)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answers[path] = Reply(kind);
        // The silent rows end only by this timeout, so one second keeps them short.
        using var game = new PromoWorld(server.BaseUrl, server.GeolocationUrl, timeout: TimeSpan.FromSeconds(1));
        var cp = game.SpawnCrossPromotion();
        var ads = game.SpawnAdvert();
        ads.LoadAd();
        game.RunUntilIdle();

        // CutOffLine, for one, splits into three texts, and finding one of them is enough.
        // Warnings are left out of the search, so the line must have another level.
        var anyOf = logged.Split('|');
        Assert.True(game.Log.Lines.Any(l => l.Level != LogLevel.Warning && anyOf.Any(f => l.Message.Contains(f, StringComparison.Ordinal))),
            string.Join("\n", game.Log.Lines));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("failed", StringComparison.Ordinal));   // no sequence broke
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("   at ", StringComparison.Ordinal));   // no stack trace
        // A followed redirect to itself would ask again; each asker asks once (the icon has two askers).
        if (kind.StartsWith("redirect", StringComparison.Ordinal)) Assert.InRange(server.Received.Count(r => r.Target.StartsWith(path, StringComparison.Ordinal)), 1, 2);
        // The side that met the hostile reply has nothing to show; the other side carries on as usual.
        var crossPromotionHit = path is Geo or Cp || path == Icon;
        var advertHit = path is Tavo or Banner || path == AdvertIcon;
        Assert.Equal(!crossPromotionHit, cp.CPAvailable);
        if (path == Tavo) Assert.Null(ads.AppDetails);
        if (!advertHit) Assert.NotNull(ads.Banner.Picture);
        game.Host.Step(10);
        // The whole test process, this row in it, stays under the limit: a bound on what the row took.
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // The peak counts from the start of the process, so tests that ran earlier are included.
        // The shift by 20 turns bytes into MB for the message.
        Assert.True(self.PeakWorkingSet64 < PeakLimitBytes, $"peak memory {self.PeakWorkingSet64 >> 20} MB");
    }

    const long PeakLimitBytes = 500L << 20;

    [Theory]
    [InlineData("../x")]
    [InlineData("../../../etc/passwd")]
    [InlineData("a?b#c")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("with space")]
    [InlineData("grüße-ünï-вагон")]
    [InlineData("%2e%2e%2fx")]
    public async Task Identifiers_from_replies_stay_one_file_name_inside_the_picture_folders(string identifier)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answers[Cp] = ScriptedServer.Text(identifier);
        // The details reply is heading, identifier and subtitle joined by $, so the odd identifier
        // becomes the middle field. The $ before the brace is a literal separator.
        server.Answers[Tavo] = ScriptedServer.Text($"Heading${identifier}$Subtitle");
        using var game = new PromoWorld(server.BaseUrl, server.GeolocationUrl);
        var cp = game.SpawnCrossPromotion();
        var ads = game.SpawnAdvert();
        ads.LoadAd();
        game.RunUntilIdle();
        ads.ButtonMethods("DownloadNow");
        game.RunUntilIdle();

        var pictures = server.Received.Where(r => r.Method == "GET" && !r.Target.StartsWith(Geo)).Select(r => r.Target).ToArray();
        // The icon is fetched twice, once for each asker, and the banner once. The targets are
        // sorted for the comparison, so the order of arrival does not matter.
        Assert.Equal(3, pictures.Length);
        // a/b becomes a%2Fb, and an identifier that already holds %2e gets %252e, so unescaping
        // once gives the identifier back and not a path. The dots of .. are not escaped, but with
        // .png behind them they form the single name ...png.
        var escaped = Uri.EscapeDataString(identifier);
        Assert.Equal(["/cp/icons/" + escaped + ".png", "/cp/icons/" + escaped + ".png", "/tavo_ads/app_banners/" + escaped + ".png"], pictures.Order());
        Assert.All(pictures, p => Assert.DoesNotContain('?', p));
        Assert.True(cp.CPAvailable);
        Assert.Equal(identifier, cp.SelectedIdentifier);
        Assert.Equal(["https://store.example.com/store/apps/details?id=" + escaped], game.Opener.Opened);
        // Index 4 skips ?id=, and the length test keeps a shorter query from being sliced.
        // Unescaping the rest must give the identifier back, which fails if a ? or # in it had
        // split the address.
        Assert.Equal(identifier, new Uri(game.Opener.Opened[0]).Query.Length > 4 ? Uri.UnescapeDataString(new Uri(game.Opener.Opened[0]).Query[4..]) : "");
    }

    [Fact]
    public async Task The_forms_carry_their_fields_in_order_and_the_own_identifier()
    {
        await using var server = await ScriptedServer.StartAsync();
        using var game = new PromoWorld(server.BaseUrl, server.GeolocationUrl);
        var cp = game.SpawnCrossPromotion();
        var ads = game.SpawnAdvert();
        ads.LoadAd();
        game.RunUntilIdle();
        cp.OnCPIconClick();
        ads.ButtonMethods("DownloadNow");
        game.RunUntilIdle();

        // Bodies are compared as whole strings, so field order, letter case and the trailing zero
        // of 13.4050 all count. The order in which the forms arrive is left open, while the count
        // of four rules out extra ones.
        var forms = server.Received.Where(r => r.Method == "POST").Select(r => (r.Target, r.Body)).ToArray();
        Assert.Contains((Cp, "request=NewRequest&identifier=com.buildyard.game&city=Berlin&country=Germany&region=Europe&platform=Android&Lon=13.4050&Lat=52.5200"), forms);
        Assert.Contains((Cp, "request=ClickUpdate&identifier=com.buildyard.game"), forms);
        Assert.Contains((Tavo, "request=NewRequest"), forms);
        Assert.Contains((Tavo, "request=OnClick"), forms);
        Assert.Equal(4, forms.Length);
    }

    [Fact]
    public async Task A_details_reply_of_fewer_than_three_fields_sets_the_heading_only_and_DownloadNow_works()
    {
        await using var server = await ScriptedServer.StartAsync();
        // The details request and the click report go to the same address, so the handler tells
        // them apart by body: the first gets two fields, the second a plain ok.
        server.Answers[Tavo] = context =>
            context.Response.WriteAsync((string?)context.Items[ScriptedServer.BodyKey] == "request=NewRequest" ? "Short$com.example.short" : "ok");
        using var game = new PromoWorld(server.BaseUrl, server.GeolocationUrl);
        var ads = game.SpawnAdvert();
        // Read before loading, to show later that the short reply left the subtitle as it was.
        var subtitle = ads.Subtitle.Text;
        ads.LoadAd();
        game.RunUntilIdle();

        Assert.Equal(["Short", "com.example.short"], ads.AppDetails);
        Assert.Equal(("Short", subtitle), (ads.Heading.Text, ads.Subtitle.Text));
        Assert.DoesNotContain(server.Received, r => r.Target.StartsWith("/tavo_ads/app_banners/"));
        Assert.Null(ads.Icon.Picture);

        // The identifier is the second field, so a reply of two fields is enough to open the store
        // page.
        ads.ButtonMethods("DownloadNow");
        game.RunUntilIdle();
        Assert.Equal(["https://store.example.com/store/apps/details?id=com.example.short"], game.Opener.Opened);
        Assert.Contains(server.Received, r => r.Body == "request=OnClick");
    }

    [Fact]
    public async Task A_heading_of_60_KB_is_shown_as_one_line_that_fits_the_panel()
    {
        await using var server = await ScriptedServer.StartAsync();
        // 60,001 characters of heading and 2,000 of subtitle, one byte each, stay under the 65,536
        // byte limit with the identifier added. The reply is thus accepted, and the test is about
        // display alone.
        server.Answers[Tavo] = ScriptedServer.Text(new string('H', 30_000) + "\n" + new string('h', 30_000) + "$" + ScriptedServer.GoodIdentifier + "$" + new string('S', 2_000));
        using var game = new PromoWorld(server.BaseUrl, server.GeolocationUrl);
        var ads = game.SpawnAdvert();
        ads.LoadAd();
        game.RunUntilIdle();

        // The ellipsis counts towards the limit, hence one letter fewer. Only H is expected,
        // because the cut falls before the line break that follows 30,000 of them.
        Assert.Equal(new string('H', TavoAds.HeadingCharacters - 1) + "…", ads.Heading.Text);
        Assert.Equal(new string('S', TavoAds.SubtitleCharacters - 1) + "…", ads.Subtitle.Text);
        Assert.Equal(60_001, ads.AppDetails![0].Length);   // the whole reply is kept; only what is shown is cut
    }
}
