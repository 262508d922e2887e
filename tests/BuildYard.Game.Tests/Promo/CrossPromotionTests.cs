/*
 * Runs CPManager's promotion chain against a server on the loopback address: geolocation first,
 * then a request for an identifier, then the icon picture of that identifier. A test typically
 * starts the server with a chosen catalogue, builds a PromoWorld on its address, spawns the
 * manager and calls RunUntilIdle before it looks at the result. Evidence comes from both ends: the
 * manager's fields, recorded requests, log lines and opened pages in the game, and the counters on
 * the server. The server is declared before the game, so the game is disposed first.
 */
using System.Net;
using System.Net.Sockets;
using BuildYard.Game.Platform;
using BuildYard.Game.Promo;
using BuildYard.PromoServer.Storage;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Views;
using BuildYard.PromoServer.Testing;

namespace BuildYard.Game.Tests.Promo;

public sealed class CrossPromotionTests
{
    static readonly PromotedApp FireEngine = SeedCatalogue.Apps[0];

    /// <summary>
    /// The holder is the manager's first child and the icon the holder's first child; a changed
    /// hierarchy breaks both helpers and the tap test, which walks the same path.
    /// </summary>
    static ImageWidget IconImage(CPManager cp) => cp.SceneObject.Children[0].Children[0].GetComponent<ImageWidget>()!;
    static bool HolderShown(CPManager cp) => cp.SceneObject.Children[0].ActiveSelf;

    [Fact]
    public async Task The_chain_locates_asks_the_server_and_places_the_icon_hidden_until_shown()
    {
        await using var server = await LoopbackPromoServer.StartAsync(seed: [FireEngine]);
        using var game = new PromoWorld(server.BaseUrl);
        var cp = game.SpawnCrossPromotion();
        Assert.Same(cp, game.World.Singletons.Get<CPManager>());
        Assert.True(cp.SceneObject.KeepAcrossScenes);

        cp.showCp();   // before the icon: nothing
        Assert.False(HolderShown(cp));
        game.RunUntilIdle();

        // The geolocation's numbers arrive as their own text.
        Assert.Equal(("Europe", "Germany", "Berlin", "13.4050", "52.5200"), (cp.user_continent, cp.user_country, cp.user_city, cp.user_lon, cp.user_lat));
        Assert.Equal(FireEngine.Identifier, cp.SelectedIdentifier);
        Assert.True(cp.CPAvailable);
        Assert.Equal((256, 256), (IconImage(cp).Picture!.Width, IconImage(cp).Picture!.Height));
        Assert.Equal(server.BaseUrl + "cp/cp_manager.php", cp.cp_url);
        Assert.Equal([$"/cp/icons/{FireEngine.Identifier}.png"], game.Requests.Paths("/cp/icons/"));
        // The early showCp is not remembered: the holder is still hidden once the icon has
        // arrived, and it takes a fresh call to reveal it.
        Assert.False(HolderShown(cp));
        Assert.Equal(1, (await server.CountersAsync()).GetValueOrDefault("NewRequest"));

        cp.showCp();
        Assert.True(HolderShown(cp));
        cp.HideCp();
        Assert.False(HolderShown(cp));
        cp.showCp();
        Assert.True(HolderShown(cp));
    }

    /// <summary>
    /// The comparison is exact: a lower-case no, or a No with a line break, is an identifier like
    /// another. The icon path escapes it, which turns the line break into %0A.
    /// </summary>
    [Theory]
    [InlineData(null, "", "")]                    // an empty catalogue: the server says exactly "No"
    [InlineData("no", "no", "/cp/icons/no.png")]
    [InlineData("No\n", "No\n", "/cp/icons/No%0A.png")]
    [InlineData("", "", "/cp/icons/.png")]
    public async Task Only_exactly_No_ends_the_chain_and_any_other_reply_is_taken_whole(string? promoted, string selected, string iconPath)
    {
        // Null gives an empty catalogue; otherwise the single entry's identifier is what the
        // server replies with, so a row sets the reply text through the catalogue.
        IReadOnlyList<PromotedApp> catalogue = promoted is null ? [] : [new PromotedApp(promoted, "Odd", "An odd name", "*")];
        await using var server = await LoopbackPromoServer.StartAsync(seed: catalogue);
        using var game = new PromoWorld(server.BaseUrl);
        var cp = game.SpawnCrossPromotion();
        game.RunUntilIdle();

        Assert.Equal(selected, cp.SelectedIdentifier);
        // A zero-length path stands for no icon request; the other rows expect exactly one.
        string[] expected = iconPath.Length == 0 ? [] : [iconPath];
        Assert.Equal(expected, game.Requests.Requests.Select(r => r.Uri.AbsolutePath).Where(p => p.StartsWith("/cp/icons/")));
        Assert.False(cp.CPAvailable);   // no such picture on the server
        if (iconPath.Length > 0) Assert.Contains(game.Log.Lines, l => l is { Level: LogLevel.Info, Message: "HTTP/1.1 404 Not Found" });
        else Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Geolocation_failures_log_the_request_name_without_its_query_and_tell_HTTP_errors_from_others()
    {
        await using var server = await LoopbackPromoServer.StartAsync();
        // The name in the log is the last segment of the path: geo/nowhere?key=SECRET gives
        // nowhere.
        using (var game = new PromoWorld(server.BaseUrl, geolocation: server.BaseUrl + "geo/nowhere?key=SECRET"))
        {
            game.SpawnCrossPromotion();
            game.RunUntilIdle();
            var line = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal("nowhere: HTTP Error: HTTP/1.1 404 Not Found", line.Message);
            Assert.Empty(game.Requests.Paths("/cp/"));
        }
        // The slash inside the query checks the order of cutting: the query has to go before the
        // last segment is taken, or the name would be b instead of lookup.
        using (var game = new PromoWorld(server.BaseUrl, geolocation: $"http://127.0.0.1:{ClosedPort()}/json/lookup?key=SECRET&x=a/b"))
        {
            game.SpawnCrossPromotion();
            game.RunUntilIdle();
            var line = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.StartsWith("lookup: Error: ", line.Message);
            Assert.DoesNotContain("SECRET", line.Message);
            Assert.Empty(game.Requests.Paths("/cp/"));
        }
    }

    [Fact]
    public async Task Two_taps_open_the_store_page_twice_and_report_twice_with_the_own_identifier()
    {
        await using var server = await LoopbackPromoServer.StartAsync(seed: [FireEngine]);
        using var game = new PromoWorld(server.BaseUrl);
        var cp = game.SpawnCrossPromotion();
        game.RunUntilIdle();
        cp.showCp();
        game.Host.Step();

        var icon = cp.SceneObject.Children[0].Children[0];
        game.Host.Tap(icon);
        game.Host.Tap(icon);
        game.RunUntilIdle();

        var page = $"https://store.example.com/store/apps/details?id={FireEngine.Identifier}";
        Assert.Equal([page, page], game.Opener.Opened);
        // Clicks are counted under the game's own identifier, not under that of the promoted app
        // whose page was opened.
        Assert.Equal(2, (await server.ClicksAsync()).GetValueOrDefault("com.buildyard.game"));
        Assert.Equal(2, game.Log.Lines.Count(l => l is { Level: LogLevel.Info, Message: "Done" }));
    }

    [Fact]
    public async Task Offline_nothing_is_fetched_and_a_tap_still_opens_the_page_without_a_report()
    {
        await using var server = await LoopbackPromoServer.StartAsync(seed: [FireEngine]);
        using var game = new PromoWorld(server.BaseUrl);
        // Set before the manager is spawned, since the chain runs from the spawn without a further
        // call.
        game.Device.Reachability = NetworkReachability.NotReachable;
        var cp = game.SpawnCrossPromotion();
        game.RunUntilIdle();
        Assert.Empty(game.Requests.Requests);
        Assert.False(cp.CPAvailable);

        // Chosen by hand, as no reply can supply an identifier offline and the click builds the
        // store address from it.
        cp.SelectedIdentifier = "com.example.other";
        cp.OnCPIconClick();
        game.RunUntilIdle();
        Assert.Equal(["https://store.example.com/store/apps/details?id=com.example.other"], game.Opener.Opened);
        Assert.Empty(game.Requests.Requests);
    }

    [Theory]
    [InlineData(true)]    // the shipped settings: no promotion server, no geolocation address
    [InlineData(false)]   // a platform with no web client at all
    public void Without_an_address_or_a_web_client_the_chain_ends_at_once_with_one_line(bool defaultSettings)
    {
        // Each row removes one requirement and keeps the other: true has a web client but no
        // address, false an address but no client.
        using var game = new PromoWorld(defaultSettings ? null : "http://127.0.0.1:9/", withWebClient: defaultSettings);
        var cp = game.SpawnCrossPromotion();
        game.RunUntilIdle();
        Assert.Single(game.InfoAndErrors);
        Assert.Empty(game.Requests.Requests);
        Assert.False(cp.CPAvailable);
    }

    [Fact]
    public async Task A_second_copy_destroys_itself_at_once_and_leaves_the_first_untouched()
    {
        await using var server = await LoopbackPromoServer.StartAsync(seed: [FireEngine]);
        using var game = new PromoWorld(server.BaseUrl);
        var first = game.SpawnCrossPromotion();
        game.RunUntilIdle();

        var copy = game.Spawn("CrossPromotion");
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, game.World.Singletons.Get<CPManager>());
        game.RunUntilIdle();
        Assert.True(first.CPAvailable);
        // Still one icon request after another RunUntilIdle, so the destroyed copy did not run a
        // chain of its own.
        Assert.Single(game.Requests.Paths("/cp/icons/"));

        // The entry goes with its owner: afterwards the lookup gives null rather than a destroyed
        // manager.
        game.World.DestroyImmediate(first.SceneObject);
        Assert.Null(game.World.Singletons.Get<CPManager>());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return, so a connection
    /// to that port finds nobody listening and fails without an HTTP status.
    /// </summary>
    static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
