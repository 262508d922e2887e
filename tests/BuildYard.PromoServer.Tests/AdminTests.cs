/*
 * Exercises the admin pages over HTTP against a running server, and looks at the store and the
 * public routes to see what a form really changed. xUnit makes a new instance for each test, so
 * InitializeAsync gives every case a fresh folder and server, and DisposeAsync removes them.
 * Requests pass through SendAsync, which adds the key as a Basic password, while Form and AppForm
 * add the token that the pages would have put in the form. A change needs both: a bad key ends in
 * 401 and a bad token in 403.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using BuildYard.PromoServer.Admin;
using SkiaSharp;

namespace BuildYard.PromoServer.Tests;

/// <summary>The operator's dashboard and forms, on a real server with a key.</summary>
public sealed class AdminTests : IAsyncLifetime
{
    /// <summary>
    /// Used in three places that must agree: the server's setting, the Basic password and the form
    /// token derived from it.
    /// </summary>
    const string Key = "operator-key-0123456789";
    readonly TempFolder folder = new();
    RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync(folder.Path, null, [], "--AdminKey=" + Key);

    /// <summary>
    /// The server goes first because it works in the folder; deleting the folder under a running
    /// server could fail on files still open.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Basic authentication sends "name:password" as Base64 of its bytes; the name here is
    /// "operator".
    /// </summary>
    static AuthenticationHeaderValue Basic(string password) =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + password)));

    /// <summary>
    /// A null key leaves the header out, whereas an empty key sends a header with an empty
    /// password. Disposing the request also disposes its content, so a form can be sent once and
    /// must be built anew for another call. The caller disposes the response.
    /// </summary>
    async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? content = null, string? key = Key)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (key is not null) request.Headers.Authorization = Basic(key);
        return await server.Http.SendAsync(request);
    }

    [Fact]
    public async Task Without_a_key_setting_the_admin_routes_are_off()
    {
        using var other = new TempFolder();
        await using var plain = await RunningServer.StartAsync(other.Path);
        // Both answers are 404 and not 401, so a server without a key does not ask for one.
        Assert.Equal(404, await plain.StatusAsync("admin"));
        using var post = await plain.Http.PostAsync("admin/apps", new StringContent(""));
        Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key-0123456789")]
    [InlineData(Key + "x")]
    [InlineData("")]
    public async Task A_missing_or_wrong_key_gets_401_and_changes_nothing(string? key)
    {
        // The key with one letter added checks that a matching beginning is not enough. The form
        // posted below carries a valid token, which leaves the key as the sole reason for the
        // refusal.
        using (var page = await SendAsync(HttpMethod.Get, "admin", key: key))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
            Assert.Equal("Basic", page.Headers.WwwAuthenticate.Single().Scheme);
        }
        using var save = await SendAsync(HttpMethod.Post, "admin/apps", AppForm("com.example.sneaky", icon: Png(8, 8)), key);
        Assert.Equal(HttpStatusCode.Unauthorized, save.StatusCode);
        Assert.Empty(await server.Store.AppsAsync());
    }

    [Fact]
    public async Task An_app_added_through_the_form_is_served_to_the_games_requests_and_can_be_retired()
    {
        var icon = Png(128, 128);
        using (var saved = await SendAsync(HttpMethod.Post, "admin/apps", AppForm("com.example.digger", icon: icon, banner: BannerSvg)))
        {
            // The redirect itself is checked, which works because the test's client hands it back
            // without following it.
            Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
            Assert.StartsWith("/admin?notice=", saved.Headers.Location!.OriginalString);
        }
        Assert.Equal((200, "com.example.digger"), await server.PostAsync("cp/cp_manager.php", NewRequest));
        // The icon comes back byte for byte as it was uploaded. The banner was sent as an SVG but
        // is served as a PNG of 1024 by 512.
        var (status, body, type) = await server.GetAsync("cp/icons/com.example.digger.png");
        Assert.Equal((200, "image/png"), (status, type));
        Assert.Equal(icon, body);
        (status, body, type) = await server.GetAsync("tavo_ads/app_banners/com.example.digger.png");
        Assert.Equal((200, "image/png"), (status, type));
        using (var banner = SKBitmap.Decode(body)) Assert.Equal((1024, 512), (banner.Width, banner.Height));
        // The answer is heading, identifier and subtitle joined by "$", which is why a heading
        // holding that sign is refused elsewhere.
        Assert.Equal((200, "Big Digger$com.example.digger$Dig a hole!"), await server.PostAsync("tavo_ads/tavoads.php", ("request", "NewRequest")));

        // A click now shows on the dashboard under the app the player was shown.
        Assert.Equal((200, "Done"), await server.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.game")));
        using (var page = await SendAsync(HttpMethod.Get, "admin"))
        {
            var html = await page.Content.ReadAsStringAsync();
            // Splitting at the tag gives one piece more than there are tags, so this counts two
            // charts on the page.
            Assert.Equal(2, html.Split("<svg ").Length - 1);
            Assert.Contains("<title>com.example.digger: 1</title>", html);
            Assert.Contains("Big Digger", html);
        }

        using (var retire = await SendAsync(HttpMethod.Post, "admin/apps/retire", Form(("identifier", "com.example.digger"), ("retired", "1"))))
            Assert.Equal(HttpStatusCode.Redirect, retire.StatusCode);
        // With its one app retired the server has nothing to offer and answers "No", still with
        // status 200.
        Assert.Equal((200, "No"), await server.PostAsync("cp/cp_manager.php", NewRequest));
        // Retired, but still known: its own click reports still count.
        Assert.Equal((200, "Done"), await server.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.example.digger")));

        // A change keeps the pictures when none is sent.
        using (var changed = await SendAsync(HttpMethod.Post, "admin/apps", AppForm("com.example.digger", heading: "Bigger Digger")))
            Assert.Equal(HttpStatusCode.Redirect, changed.StatusCode);
        Assert.Equal(icon, (await server.GetAsync("cp/icons/com.example.digger.png")).Body);
        // Single also proves that saving a known identifier changed the app in place and did not
        // add a second one.
        Assert.Equal("Bigger Digger", (await server.Store.AppsAsync()).Single().Heading);
        // A new icon is served at once, not the one held in memory.
        var newIcon = Png(64, 64);
        using (var replaced = await SendAsync(HttpMethod.Post, "admin/apps", AppForm("com.example.digger", icon: newIcon)))
            Assert.Equal(HttpStatusCode.Redirect, replaced.StatusCode);
        Assert.Equal(newIcon, (await server.GetAsync("cp/icons/com.example.digger.png")).Body);
    }

    /// <summary>
    /// The first string just labels the case in the test list, the second picks the form to build,
    /// and the third is a part of the message the page must show.
    /// </summary>
    public static TheoryData<string, string, string> BadUploads => new()
    {
        { "no pictures for a new app", "", "A new app needs an icon." },
        { "an icon over the cap", "big-png", "larger than 512 KiB" },
        { "a text file", "text", "must be a PNG or an SVG" },
        { "an SVG linking outside", "svg-http", "may only link to its own elements" },
        { "an SVG with a document type", "svg-doctype", "not well-formed XML without a document type" },
        { "a broken PNG", "broken-png", "not a readable PNG" },
        { "a bad identifier", "bad-id", "must be a package name" },
        { "a heading with the separator", "dollar", "may not hold \"$\"" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task A_bad_form_is_refused_with_its_reason_and_saves_nothing(string _, string kind, string reason)
    {
        var svgHttp = """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink"><image xlink:href="http://127.0.0.1:9/x.png"/></svg>""";
        var doctype = """<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY e SYSTEM "file:///etc/passwd">]><svg xmlns="http://www.w3.org/2000/svg"><text>&e;</text></svg>""";
        // Forty bytes keep the PNG signature but cut the picture short, so the file passes as a
        // PNG by its start and then fails to decode.
        var broken = Png(8, 8)[..40];
        // Each form is meant to have one thing wrong, so the expected reason is the one reported.
        // The large icon is a real PNG followed by MaxBytes zeros: it is over the cap by the
        // length of the PNG and still begins like one. An unlisted kind, such as the empty string,
        // sends no pictures.
        using var form = kind switch
        {
            "big-png" => AppForm("com.example.app", icon: Png(16, 16).Concat(new byte[PictureUpload.MaxBytes]).ToArray(), banner: BannerSvg),
            "text" => AppForm("com.example.app", icon: "hello"u8.ToArray(), banner: BannerSvg),
            "svg-http" => AppForm("com.example.app", icon: Png(8, 8), banner: svgHttp),
            "svg-doctype" => AppForm("com.example.app", icon: Png(8, 8), banner: doctype),
            "broken-png" => AppForm("com.example.app", icon: broken, banner: BannerSvg),
            "bad-id" => AppForm("not an id", icon: Png(8, 8), banner: BannerSvg),
            "dollar" => AppForm("com.example.app", heading: "Cheap $ deals", icon: Png(8, 8), banner: BannerSvg),
            _ => AppForm("com.example.app"),
        };
        using var response = await SendAsync(HttpMethod.Post, "admin/apps", form);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The page encodes its text, so the quotes around "$" appear as entities; comparing with
        // the plain reason would miss them.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(reason), await response.Content.ReadAsStringAsync());
        Assert.Empty(await server.Store.AppsAsync());
    }

    [Fact]
    public async Task A_form_without_the_pages_token_is_refused_and_a_huge_upload_gets_413()
    {
        // The right key goes along with this form, so the refusal comes from the token alone.
        var form = AppForm("com.example.app", icon: Png(8, 8), banner: BannerSvg, token: "forged");
        using (var forged = await SendAsync(HttpMethod.Post, "admin/apps", form))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // The client waits for the server's go-ahead, so the refusal arrives as an answer, not as a closed connection mid-upload.
        using (var request = new HttpRequestMessage(HttpMethod.Post, "admin/apps") { Content = AppForm("com.example.app", icon: new byte[3 * 1024 * 1024]) })
        {
            request.Headers.Authorization = Basic(Key);
            request.Headers.ExpectContinue = true;
            // At 3 MiB the body is refused as a whole with 413, unlike an icon a little over its
            // own cap, which is read and answered with 400 and a reason.
            using var huge = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        }
        Assert.Empty(await server.Store.AppsAsync());
    }

    /// <summary>
    /// A complete request as a game in Berlin would send it. AppForm saves apps with the countries
    /// "*", so they are offered here too.
    /// </summary>
    static readonly (string, string)[] NewRequest =
    [
        ("request", "NewRequest"), ("identifier", "com.buildyard.game"), ("city", "Berlin"), ("country", "Germany"),
        ("region", "Europe"), ("platform", "Android"), ("Lon", "13.4050"), ("Lat", "52.5200"),
    ];

    /// <summary>
    /// The fill refers to a gradient inside the same drawing, the kind of link an upload may have.
    /// Its 200 by 100 shape has the same 2 to 1 ratio as the served banner.
    /// </summary>
    const string BannerSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100" width="200" height="100">
          <defs><linearGradient id="g"><stop offset="0" stop-color="#fc0"/><stop offset="1" stop-color="#f60"/></linearGradient></defs>
          <rect width="200" height="100" fill="url(#g)"/><circle cx="50" cy="50" r="30" fill="#222"/>
        </svg>
        """;

    /// <summary>
    /// Adds the valid token to whatever fields are given, so callers list just the fields of their
    /// own form.
    /// </summary>
    static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([.. fields.Select(f => KeyValuePair.Create(f.Name, f.Value)), KeyValuePair.Create("token", AdminKeyFilter.FormToken(Key))]);

    /// <summary>
    /// A null icon or banner leaves that part out of the form, which the server treats as "keep the
    /// old picture" for a known app and as an error for a new one. The banner is added only when it
    /// is a string of SVG text. Passing a token replaces the valid one.
    /// </summary>
    static MultipartFormDataContent AppForm(string identifier, string heading = "Big Digger", byte[]? icon = null, object? banner = null,
        string? token = null)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(token ?? AdminKeyFilter.FormToken(Key)), "token" },
            { new StringContent(identifier), "identifier" },
            { new StringContent(heading), "heading" },
            { new StringContent("Dig a hole!"), "subtitle" },
            { new StringContent("*"), "countries" },
        };
        if (icon is not null) form.Add(new ByteArrayContent(icon), "icon", "icon.png");
        if (banner is string svg) form.Add(new ByteArrayContent(Encoding.UTF8.GetBytes(svg)), "banner", "banner.svg");
        return form;
    }

    /// <summary>
    /// Draws a plain one-colour picture, so different sizes are what make two icons differ. ToArray
    /// copies the bytes out before the encoded data is disposed.
    /// </summary>
    static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x33, 0x99, 0xff));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
