/*
 * Checks what a server does with its SQLite database over its lifetime: the first start creates
 * and seeds it, a second start on the same folder continues from it, and parallel clicks add up.
 * Each test has its own temporary folder, so the exact totals include no other test's requests.
 */
using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer.Tests;

public sealed class DatabaseTests
{
    [Fact]
    public async Task The_database_is_created_and_seeded_on_first_start_and_keeps_counts_across_a_restart()
    {
        using var folder = new TempFolder();
        await using (var first = await RunningServer.StartAsync(folder.Path))
        {
            Assert.True(File.Exists(Path.Combine(folder.Path, "promo.db")));
            Assert.Equal(SeedCatalogue.Apps.Count, (await first.Store.AppsAsync()).Count);
            await first.PostAsync("cp/cp_manager.php", ("request", "AdsStatus"), ("identifier", "com.buildyard.game"));
            await first.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.game"));
            // An operator's change to the catalogue must survive the restart.
            await first.Store.RemoveAllAppsAsync();
            // Replaces the whole seeded catalogue with one app, so a second seeding would show up
            // as extra identifiers.
            await first.Store.AddAsync(new PromotedApp("com.example.only", "Only", "The one app", "*"));
        }
        await using (var second = await RunningServer.StartAsync(folder.Path))
        {
            await second.PostAsync("cp/cp_manager.php", ("request", "AdsStatus"), ("identifier", "com.buildyard.game"));
            // One gate request before the restart and one after it: 2 shows that the new count was
            // added to the stored one.
            Assert.Equal(2, (await second.CountersAsync())["AdsStatus"]);
            Assert.Equal(1, (await second.ClicksAsync())["com.buildyard.game"]);
            Assert.Equal(["com.example.only"], (await second.Store.AppsAsync()).Select(a => a.Identifier));
        }
    }

    [Fact]
    public async Task The_gate_answer_is_a_setting()
    {
        using var folder = new TempFolder();
        // "No" differs from the "Yes" a server gives without this option, so the answer must come
        // from the setting.
        await using var server = await RunningServer.StartAsync(folder.Path, o => o.AdsStatus = "No");
        Assert.Equal((200, "No"), await server.PostAsync("cp/cp_manager.php", ("request", "AdsStatus"), ("identifier", "com.buildyard.game")));
    }

    [Fact]
    public async Task Concurrent_clicks_are_all_counted()
    {
        using var folder = new TempFolder();
        await using var server = await RunningServer.StartAsync(folder.Path);
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ =>
            server.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.game"))));
        // An update lost between overlapping requests would leave the total below 40.
        Assert.Equal(40, (await server.ClicksAsync())["com.buildyard.game"]);
    }
}
