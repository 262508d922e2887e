/*
 * Calls the server's routes over HTTP, pins the exact status and text of each answer, and then
 * reads the store to see what was counted. xUnit makes a new instance of the class for each test
 * case, so InitializeAsync starts a server on a folder of its own each time and expected counts
 * can be absolute. The expected apps come from SeedCatalogue, which fills a new database. Germany
 * is the complete valid form for an icon choice, and other cases are made from it by changing or
 * leaving out fields.
 */
using System.Text.Json;
using BuildYard.PromoServer.Storage;
using SkiaSharp;

namespace BuildYard.PromoServer.Tests;

public sealed class RouteTests : IAsyncLifetime
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test; the constructor is too
    /// early, as it cannot await.
    /// </summary>
    RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync(folder.Path);

    /// <summary>
    /// The server goes first, because it uses the folder until it has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Holds every field that NewRequest requires; BadForms drops single ones to get the "missing
    /// field" answers.
    /// </summary>
    static readonly (string, string)[] Germany =
    [
        ("request", "NewRequest"), ("identifier", "com.buildyard.game"), ("city", "Berlin"), ("country", "Germany"),
        ("region", "Europe"), ("platform", "Android"), ("Lon", "13.4050"), ("Lat", "52.5200"),
    ];

    /// <summary>
    /// Copies the Germany form with another country and, if given, another asking app; the other
    /// fields and their order stay the same.
    /// </summary>
    static (string, string)[] From(string country, string identifier = "com.buildyard.game") =>
        Germany.Select(f => f.Item1 switch { "country" => (f.Item1, country), "identifier" => (f.Item1, identifier), _ => f }).ToArray();

    [Fact]
    public async Task The_gate_answers_Yes_and_counts_the_request()
    {
        Assert.Equal((200, "Yes"), await server.PostAsync("cp/cp_manager.php", ("request", "AdsStatus"), ("identifier", "com.buildyard.game")));
        Assert.Equal(1, (await server.CountersAsync())["AdsStatus"]);
    }

    [Fact]
    public async Task The_icon_choice_serves_the_country_skips_the_asking_app_and_takes_turns()
    {
        var chosen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The same form each time, so only the server's own turn-taking can change the answer.
            var (status, body) = await server.PostAsync("cp/cp_manager.php", Germany);
            Assert.Equal(200, status);
            chosen.Add(body);
        }
        // Three apps serve Germany; each is shown once before any is shown twice.
        Assert.Equal(SeedCatalogue.Apps.Select(a => a.Identifier).Order(), chosen.Order());

        // The farm tractor is not offered in Japan, and an app is never promoted to itself.
        for (var i = 0; i < 4; i++)
        {
            // Of the three seeded apps, one is not offered in Japan and one is asking, which
            // leaves a single candidate. It must come back on all four asks, with taking turns
            // never leading to a "No".
            var (_, body) = await server.PostAsync("cp/cp_manager.php", From("Japan", "com.buildyard.fireengine"));
            Assert.Equal("com.buildyard.garbagetruck", body);
        }
    }

    [Fact]
    public async Task With_nothing_to_promote_the_answer_is_exactly_No()
    {
        // Empties the catalogue beneath a running server, which must notice without a restart.
        await server.Store.RemoveAllAppsAsync();
        Assert.Equal((200, "No"), await server.PostAsync("cp/cp_manager.php", Germany));
        // The house advert then has only an empty heading.
        Assert.Equal((200, ""), await server.PostAsync("tavo_ads/tavoads.php", ("request", "NewRequest")));
    }

    [Fact]
    public async Task Clicks_are_counted_per_reporting_app_and_advert_clicks_in_all()
    {
        for (var i = 0; i < 2; i++)
            Assert.Equal((200, "Done"), await server.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.game")));
        // An advert click names no app, so it can only be added to the overall AdvertClick
        // counter.
        Assert.Equal((200, "Done"), await server.PostAsync("tavo_ads/tavoads.php", ("request", "OnClick")));

        Assert.Equal(2, (await server.ClicksAsync())["com.buildyard.game"]);
        var counters = await server.CountersAsync();
        // The same two clicks as in the per-app count above; the advert click must not be mixed
        // in.
        Assert.Equal(2, counters["ClickUpdate"]);
        Assert.Equal(1, counters["AdvertClick"]);
    }

    [Fact]
    public async Task The_house_advert_is_heading_identifier_and_subtitle_joined_by_dollars()
    {
        var (status, body) = await server.PostAsync("tavo_ads/tavoads.php", ("request", "NewRequest"));
        Assert.Equal(200, status);
        var fields = body.Split('$');
        // Which app's turn it is does not matter here, so the app is looked up by the second
        // field.
        var app = Assert.Single(SeedCatalogue.Apps, a => a.Identifier == fields[1]);
        // Comparing the whole list also checks that there are just three fields; a dollar sign
        // inside a heading or subtitle would make more.
        Assert.Equal([app.Heading, app.Identifier, app.Subtitle], fields);
    }

    /// <summary>
    /// Each folder ends in a slash, as the path is made by joining, for example "cp/icons/" +
    /// identifier + ".png".
    /// </summary>
    [Theory]
    [InlineData("cp/icons/", 256, 256)]
    [InlineData("tavo_ads/app_banners/", 1024, 512)]
    public async Task Every_shipped_app_has_a_png_icon_and_banner(string folder, int width, int height)
    {
        foreach (var app in SeedCatalogue.Apps)
        {
            var (status, body, type) = await server.GetAsync(folder + app.Identifier + ".png");
            Assert.Equal(200, status);
            Assert.Equal("image/png", type);
            // Decoded to get the true pixel size, since the content type alone would not show a
            // broken picture.
            using var bitmap = SKBitmap.Decode(body);
            Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
            // Drawn, not blank: the outline colour is there.
            Assert.Contains(Enumerable.Range(0, width).Select(x => bitmap.GetPixel(x, height / 2)), c => c.Red < 80 && c.Alpha == 255);
        }
    }

    [Fact]
    public async Task Pictures_come_from_memory_with_an_ETag_and_another_instances_upload_shows_after_a_refresh()
    {
        const string path = "cp/icons/com.buildyard.fireengine.png";
        using var first = await server.Http.GetAsync(path);
        var shipped = await first.Content.ReadAsByteArrayAsync();
        Assert.Equal("public, max-age=300", first.Headers.CacheControl?.ToString());
        var tag = first.Headers.ETag!;
        using (var again = new HttpRequestMessage(HttpMethod.Get, path))
        {
            // Sends the tag back as a browser would; as the picture is unchanged, the answer must
            // be 304.
            again.Headers.IfNoneMatch.Add(tag);
            using var notModified = await server.Http.SendAsync(again);
            Assert.Equal(System.Net.HttpStatusCode.NotModified, notModified.StatusCode);
        }

        // Another instance on the same database stores an upload: this one keeps its copy until it checks.
        byte[] uploaded = [.. shipped, 0];
        // Goes straight to the store, past this server's copy in memory. The upload is the shipped
        // picture with one zero byte added, enough to tell the two apart.
        await server.Store.SavePictureAsync(Images.ImageFolder.Icons, "com.buildyard.fireengine", uploaded);
        Assert.Equal(shipped, (await server.GetAsync(path)).Body);
        // Called directly, so the test knows when the check happens and need not wait for it.
        await server.Pictures.RefreshAsync(default);
        using var changed = await server.Http.GetAsync(path);
        Assert.Equal(uploaded, await changed.Content.ReadAsByteArrayAsync());
        // With the old tag kept, a client that sends it would be told 304 and go on showing the
        // old picture.
        Assert.NotEqual(tag, changed.Headers.ETag);
    }

    /// <summary>
    /// The first three are plain misses: no name, an unknown app and no extension. The others hide
    /// slashes, dots, a backslash or a null character behind percent escapes, since a client
    /// resolves a plain ../ itself before sending. The banner path aims at an icon that does exist,
    /// so one picture folder must not lead into another.
    /// </summary>
    [Theory]
    [InlineData("cp/icons/.png")]
    [InlineData("cp/icons/com.buildyard.unknown.png")]
    [InlineData("cp/icons/com.buildyard.fireengine")]
    [InlineData("cp/icons/..%2Fsecret.png")]
    [InlineData("cp/icons/..%2F..%2Fsecret.png")]
    [InlineData("cp/icons/%2E%2E%2F%2E%2E%2Fsecret.png")]
    [InlineData("cp/icons/..%5Csecret.png")]
    [InlineData("tavo_ads/app_banners/..%2Ficons%2Fcom.buildyard.fireengine.png")]
    [InlineData("cp/icons/%2Fetc%2Fpasswd%00.png")]
    public async Task No_picture_is_served_from_outside_its_folder(string path)
    {
        // A file just outside the picture folders, where a path trick would land.
        await File.WriteAllBytesAsync(Path.Combine(server.DataFolder, "images", "secret.png"), [1, 2, 3]);
        // One step up from a picture folder lands in images and two steps in the data folder, so
        // both depths have a file that would wrongly answer 200.
        await File.WriteAllBytesAsync(Path.Combine(server.DataFolder, "secret.png"), [1, 2, 3]);
        var (status, _, _) = await server.GetAsync(path);
        // 404 from the picture route, or 400 where the web server refuses the path before any route sees it.
        Assert.Contains(status, new[] { 400, 404 });
    }

    [Fact]
    public async Task The_geolocation_answer_holds_every_key_with_lat_and_lon_as_numbers()
    {
        var (status, body, type) = await server.GetAsync("geo/json");
        Assert.Equal((200, "application/json"), (status, type));
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        foreach (var key in new[] { "businessName", "businessWebsite", "city", "continent", "country", "countryCode", "ipName", "ipType", "isp", "lat", "lon", "org", "query", "region", "status" })
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.Equal(JsonValueKind.Number, root.GetProperty("lat").ValueKind);
        // Compares the number as written: 52.5200 must keep its zeros, which a parsed and
        // rewritten double would lose.
        Assert.Equal("52.5200", root.GetProperty("lat").GetRawText());
        Assert.Equal("Germany", root.GetProperty("country").GetString());
    }

    /// <summary>
    /// The rows also pin the order and strictness of the checks. "Bogus" with the unknown app "x"
    /// gives "unknown request", so the request name is judged before the app. Names are
    /// case-sensitive, as "adsstatus" shows. An empty identifier is "bad" and not "missing", one of
    /// 300 characters is too long, and a field sent twice is refused even when both values agree.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> BadForms => new()
    {
        { "cp/cp_manager.php", [], "missing field: request" },
        { "cp/cp_manager.php", [("request", "Bogus"), ("identifier", "x")], "unknown request" },
        { "cp/cp_manager.php", [("request", "adsstatus"), ("identifier", "x")], "unknown request" },
        { "cp/cp_manager.php", [("request", "AdsStatus")], "missing field: identifier" },
        { "cp/cp_manager.php", [("request", "AdsStatus"), ("identifier", "")], "bad field: identifier" },
        { "cp/cp_manager.php", [("request", "AdsStatus"), ("identifier", new string('x', 300))], "bad field: identifier" },
        { "cp/cp_manager.php", [("request", "AdsStatus"), ("request", "AdsStatus"), ("identifier", "x")], "field given more than once: request" },
        { "cp/cp_manager.php", Germany.Where(f => f.Item1 != "Lat").ToArray(), "missing field: Lat" },
        { "cp/cp_manager.php", Germany.Where(f => f.Item1 != "city").ToArray(), "missing field: city" },
        { "cp/cp_manager.php", [("request", "ClickUpdate")], "missing field: identifier" },
        { "tavo_ads/tavoads.php", [], "missing field: request" },
        { "tavo_ads/tavoads.php", [("request", "AdsStatus")], "unknown request" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_forms_get_400_with_a_short_reason(string path, (string, string)[] fields, string reason)
    {
        Assert.Equal((400, reason), await server.PostAsync(path, fields));
        // Holds because each row has a new server: a form refused with 400 must leave no counter
        // behind.
        Assert.Empty(await server.CountersAsync());
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        // The JSON names a valid request, so it is the kind of body that is refused and not its
        // content.
        using var content = new StringContent("""{"request":"AdsStatus"}""", System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Http.PostAsync("cp/cp_manager.php", content);
        Assert.Equal(400, (int)response.StatusCode);
        // A text of its own tells the client that the format is wrong, where "missing field:
        // request" would mislead.
        Assert.Equal("expected a URL-encoded form", await response.Content.ReadAsStringAsync());
    }
}
