/*
 * Exercises the house advert panel, TavoAds, inside a headless PromoWorld: its hidden start state,
 * countdown, named button actions, loaded details and the one-panel rule. A test spawns a
 * template, starts CountDown on a separate Runner or calls LoadAd, then moves time itself through
 * Step, StepSeconds or RunUntilIdle before it asserts. Panel reads the visible state out of the
 * spawned objects. Tests that need replies start a loopback server first and pass its BaseUrl; the
 * others pass null, which leaves the server URL empty.
 */
using BuildYard.Game.Promo;
using BuildYard.PromoServer.Storage;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.PromoServer.Testing;

namespace BuildYard.Game.Tests.Promo;

public sealed class HouseAdvertTests
{
    /// <summary>
    /// Seeded into the server as its only app, so the expected texts and identifier come from the
    /// same record as the reply.
    /// </summary>
    static readonly PromotedApp FireEngine = SeedCatalogue.Apps[0];

    /// <summary>The advert's parts, looked up by their place in the template.</summary>
    sealed record Panel(TavoAds Ads)
    {
        /// <summary>
        /// The spawned root stays active while this first child is switched on and off, so
        /// visibility is read here and not on the root. It depends on the child order in the
        /// template.
        /// </summary>
        public SceneObject View => Ads.SceneObject.Children[0];
        public string Label => Ads.SkipAdsCountDownText.Text;
        public bool CountdownShown => Ads.SkipCountDown.ActiveSelf;
        public bool CloseShown => Ads.SkipButton.ActiveSelf;
        public bool PrivacyShown => Ads.PrivacyPolicyPanel.ActiveSelf;
    }

    /// <summary>Something that outlives the panel's own sequences, as the ad manager does for its countdown.</summary>
    sealed class Runner : Component;

    static Runner AddRunner(PromoWorld game)
    {
        // The callback fills this captured local, so the null lasts only until it has run; Build
        // must run it before returning.
        Runner runner = null!;
        game.Host.Build(w => runner = w.CreateObject("adsManager").AddComponent<Runner>());
        return runner;
    }

    [Theory]
    [InlineData("LandscapeAds")]
    [InlineData("PortraitAds")]
    public void Both_templates_start_hidden_in_the_state_CloseAds_restores(string template)
    {
        using var game = new PromoWorld(null);
        var panel = new Panel(game.SpawnAdvert(template));
        Assert.Same(panel.Ads, game.World.Singletons.Get<TavoAds>());
        Assert.True(panel.Ads.SceneObject.ActiveSelf);
        Assert.False(panel.View.ActiveSelf);
        Assert.Equal(("5 Sec...", true, false, false), (panel.Label, panel.CountdownShown, panel.CloseShown, panel.PrivacyShown));
        game.Host.Step();
        Assert.Contains(game.Log.Lines, l => l.Message == "LandscapeLeft");
    }

    [Fact]
    public void The_countdown_changes_its_label_each_game_second_shows_the_close_control_at_five_and_stands_still_at_time_scale_0()
    {
        using var game = new PromoWorld(null);
        var panel = new Panel(game.SpawnAdvert());
        var runner = AddRunner(game);
        runner.StartSequence(panel.Ads.CountDown());
        // No frame has run yet, so this holds only if starting the sequence runs CountDown up to
        // its first wait.
        Assert.True(panel.View.ActiveSelf);

        var seen = new List<string>();
        // Labels are sampled in the middle of a second, away from the moment they change: half
        // steps 1, 3, 5, 7 and 9 are 0.5, 1.5, 2.5, 3.5 and 4.5 s and read 5, 4, 3, 2 and 1. The
        // step after the loop reaches 5.0 s, where the close control replaces the countdown.
        for (var half = 1; half <= 9; half++)
        {
            game.Host.StepSeconds(0.5f);
            if (half % 2 == 1) seen.Add(panel.Label);
            Assert.False(panel.CloseShown);
            if (half == 5)
            {
                // Frozen game time: the label waits however long the frames run.
                game.World.Clock.TimeScale = 0;
                game.Host.StepSeconds(10);
                Assert.Equal("3 Sec...", panel.Label);
                game.World.Clock.TimeScale = 1;
            }
        }
        Assert.Equal(["5 Sec...", "4 Sec...", "3 Sec...", "2 Sec...", "1 Sec..."], seen);
        game.Host.StepSeconds(0.5f);
        Assert.True(panel.CloseShown);
        Assert.False(panel.CountdownShown);
    }

    [Fact]
    public void CloseAds_with_the_privacy_panel_open_closes_both_and_the_next_showing_starts_again_from_5()
    {
        using var game = new PromoWorld(null);
        var panel = new Panel(game.SpawnAdvert());
        var runner = AddRunner(game);
        runner.StartSequence(panel.Ads.CountDown());
        // Half a second past the end, so the close control is already showing and CloseAds has a
        // changed state to undo.
        game.Host.StepSeconds(5.5f);
        panel.Ads.ButtonMethods("PrivacyPolicy");
        Assert.True(panel.PrivacyShown);

        panel.Ads.ButtonMethods("CloseAds");
        Assert.Equal((false, false, "5 Sec...", true, false), (panel.View.ActiveSelf, panel.PrivacyShown, panel.Label, panel.CountdownShown, panel.CloseShown));

        runner.StartSequence(panel.Ads.CountDown());
        Assert.Equal((true, "5 Sec...", false), (panel.View.ActiveSelf, panel.Label, panel.CloseShown));
        game.Host.StepSeconds(1.5f);
        Assert.Equal("4 Sec...", panel.Label);
    }

    [Fact]
    public void The_advert_buttons_reach_ButtonMethods_through_the_pointer()
    {
        using var game = new PromoWorld(null);
        var panel = new Panel(game.SpawnAdvert());
        AddRunner(game).StartSequence(panel.Ads.CountDown());
        game.Host.Step();
        game.Host.Tap(panel.View.FindChild("privacyButton")!);
        Assert.True(panel.PrivacyShown);
        game.Host.Tap(panel.Ads.PrivacyPolicyPanel.FindChild("close")!);
        Assert.False(panel.PrivacyShown);
        game.Host.StepSeconds(5.5f);
        game.Host.Tap(panel.Ads.SkipButton);
        Assert.False(panel.View.ActiveSelf);
    }

    /// <summary>
    /// Names must match exactly: the cases cover an empty name, different case, a shortened name
    /// and a trailing space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("downloadnow")]
    [InlineData("Close")]
    [InlineData("CloseAds ")]
    public void Names_outside_the_table_change_nothing(string name)
    {
        using var game = new PromoWorld(null);
        var panel = new Panel(game.SpawnAdvert());
        AddRunner(game).StartSequence(panel.Ads.CountDown());
        // At 2.5 s the panel is in mid-count, so a name wrongly taken for CloseAds would alter
        // both the view and the label.
        game.Host.StepSeconds(2.5f);
        var before = (panel.View.ActiveSelf, panel.Label, panel.CountdownShown, panel.CloseShown, panel.PrivacyShown);
        panel.Ads.ButtonMethods(name);
        Assert.Equal(before, (panel.View.ActiveSelf, panel.Label, panel.CountdownShown, panel.CloseShown, panel.PrivacyShown));
        Assert.Empty(game.Opener.Opened);
    }

    [Fact]
    public async Task The_details_fill_heading_subtitle_icon_and_banner_and_DownloadNow_opens_the_store_and_reports()
    {
        await using var server = await LoopbackPromoServer.StartAsync(seed: [FireEngine]);
        using var game = new PromoWorld(server.BaseUrl);
        var ads = game.SpawnAdvert();

        ads.ButtonMethods("DownloadNow");   // before any reply: nothing
        // RunUntilIdle steps at least two frames even with no sequence running, which gives an
        // unwanted request or opened URL the chance to show up before the asserts.
        game.RunUntilIdle();
        Assert.Empty(game.Opener.Opened);
        Assert.Empty(game.Requests.Requests);

        ads.LoadAd();
        game.RunUntilIdle();
        Assert.Equal([FireEngine.Heading, FireEngine.Identifier, FireEngine.Subtitle], ads.AppDetails);
        Assert.Equal((FireEngine.Heading, FireEngine.Subtitle), (ads.Heading.Text, ads.Subtitle.Text));
        Assert.Equal((256, 256), (ads.Icon.Picture!.Width, ads.Icon.Picture.Height));
        Assert.Equal((1024, 512), (ads.Banner.Picture!.Width, ads.Banner.Picture.Height));

        ads.ButtonMethods("DownloadNow");
        game.RunUntilIdle();
        // The host comes from the StoreHost setting in PromoWorld, the id from the second element
        // of AppDetails.
        Assert.Equal([$"https://store.example.com/store/apps/details?id={FireEngine.Identifier}"], game.Opener.Opened);
        Assert.Equal(1, (await server.CountersAsync()).GetValueOrDefault("AdvertClick"));
    }

    [Fact]
    public async Task Empty_fields_between_dollars_count_and_an_empty_reply_only_empties_the_heading()
    {
        await using (var server = await LoopbackPromoServer.StartAsync(seed: [FireEngine with { Heading = "", Subtitle = "" }]))
        {
            using var game = new PromoWorld(server.BaseUrl);
            var ads = game.SpawnAdvert();
            ads.LoadAd();
            game.RunUntilIdle();
            // The reply here is the identifier between two dollars, which splits into three
            // elements with the first and last empty. The identifier is still in second place, so
            // both pictures load.
            Assert.Equal(["", FireEngine.Identifier, ""], ads.AppDetails);
            Assert.Equal(("", ""), (ads.Heading.Text, ads.Subtitle.Text));
            Assert.NotNull(ads.Icon.Picture);
            Assert.NotNull(ads.Banner.Picture);
        }
        await using (var server = await LoopbackPromoServer.StartAsync(seed: []))
        {
            using var game = new PromoWorld(server.BaseUrl);
            var ads = game.SpawnAdvert();
            var subtitle = ads.Subtitle.Text;
            ads.LoadAd();
            game.RunUntilIdle();
            // An empty text still splits into one empty element, so the heading is overwritten
            // with it while the subtitle, which needs a third element, keeps the template's text.
            Assert.Equal([""], ads.AppDetails);
            Assert.Equal(("", subtitle), (ads.Heading.Text, ads.Subtitle.Text));
            Assert.Null(ads.Icon.Picture);
            Assert.Single(game.Requests.Requests);   // no picture was asked for

            ads.ButtonMethods("DownloadNow");        // one element is not enough to open anything
            game.RunUntilIdle();
            Assert.Empty(game.Opener.Opened);
        }
    }

    [Fact]
    public void Without_a_promotion_server_the_panel_keeps_its_own_pictures_and_sends_nothing()
    {
        using var game = new PromoWorld(null);
        var ads = game.SpawnAdvert();
        ads.LoadAd();
        game.RunUntilIdle();
        // Null means no reply was taken in, as opposed to the single empty element that an empty
        // reply leaves.
        Assert.Null(ads.AppDetails);
        Assert.Equal("promo/placeholderIcon", ads.Icon.Sprite);
        Assert.Empty(game.Requests.Requests);
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("TavoAds:"));
    }

    [Fact]
    public void A_second_panel_destroys_itself_at_once()
    {
        using var game = new PromoWorld(null);
        var first = game.SpawnAdvert("LandscapeAds");
        // Spawn returns the scene object itself, which the check needs. No step runs in between,
        // so the copy must be destroyed while it is being instantiated.
        var copy = game.Spawn("PortraitAds");
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, game.World.Singletons.Get<TavoAds>());
    }
}
