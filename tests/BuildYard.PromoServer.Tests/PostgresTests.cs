/*
 * Runs two servers in one process against one PostgreSQL database and checks that what they store
 * is shared and counted exactly. Each test makes a new database and gives the two servers separate
 * data folders, so whatever they have in common must have come through the database. The cases are
 * a restart after both have stopped, additions to the same rows at the same time, and two first
 * starts at once.
 */
using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer.Tests;

/// <summary>The same server code on PostgreSQL, as several stateless instances would share it.</summary>
public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Two_instances_share_one_database_and_its_counts_outlive_both()
    {
        var connection = await PostgresServer.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        await using (var a = await RunningServer.StartAsync(folderA.Path, o => o.PostgresConnection = connection))
        await using (var b = await RunningServer.StartAsync(folderB.Path, o => o.PostgresConnection = connection))
        {
            // No SQLite file may appear, which shows that the connection setting was really taken
            // up.
            Assert.False(File.Exists(Path.Combine(folderA.Path, "promo.db")));
            // Even numbers go to a and odd ones to b, so each gets 10 clicks, all in flight
            // together.
            await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? a : b)
                .PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.game"))));
            Assert.Equal((200, "Yes"), await b.PostAsync("cp/cp_manager.php", ("request", "AdsStatus"), ("identifier", "com.buildyard.game")));
            var (status, advert) = await a.PostAsync("tavo_ads/tavoads.php", ("request", "NewRequest"));
            Assert.Equal(200, status);
            Assert.Equal(3, advert.Split('$').Length);
            Assert.Equal((400, "unknown request"), await b.PostAsync("tavo_ads/tavoads.php", ("request", "Nope")));
        }
        // Both servers have stopped by now, so the counts read below must have reached the
        // database before they went.
        await using var restarted = await RunningServer.StartAsync(folderA.Path, o => o.PostgresConnection = connection);
        Assert.Equal(20, (await restarted.ClicksAsync())["com.buildyard.game"]);
        // Three and not six: the second server and the restart must find the seed already there.
        Assert.Equal(3, (await restarted.Store.AppsAsync()).Count);
    }

    [PostgresFact]
    public async Task Two_instances_writing_their_counts_while_clicks_arrive_at_both_count_every_click_exactly()
    {
        var connection = await PostgresServer.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        // Writes every 10 ms, so that the two instances' additions overlap on the same rows.
        string[] args = ["--RateLimit:PerMinute=0", "--Counts:FlushSeconds=0.01"];
        // With a limit of 0 no request is refused; 300 clicks reach each server from one address,
        // and a single 429 would spoil the total.
        await using var a = await RunningServer.StartAsync(folderA.Path, o => o.PostgresConnection = connection, null, args);
        await using var b = await RunningServer.StartAsync(folderB.Path, o => o.PostgresConnection = connection, null, args);
        (string, string)[] click = [("request", "ClickUpdate"), ("identifier", "com.buildyard.game")];
        var answers = await Task.WhenAll(Enumerable.Range(0, 600).Select(i => (i % 2 == 0 ? a : b).PostAsync("cp/cp_manager.php", click)));
        // Checked first, so that a wrong total below means a lost or doubled count and not a
        // failed request.
        Assert.All(answers, r => Assert.Equal(200, r.Status));
        // The database knows a count only once its server has written it, so those of a are
        // written out before the totals are read.
        Assert.True(await a.Counts.FlushAsync());
        Assert.Equal(600, (await b.ClicksAsync())["com.buildyard.game"]);
        Assert.Equal(600, (await a.Store.CountersAsync())["ClickUpdate"]);
        // Asks from yesterday on, so that a run across midnight UTC still adds up, for example 590
        // on one day and 10 on the next.
        var daily = await a.Store.DailyAsync(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1));
        Assert.Equal(600, daily.Sum(d => d.Count));
    }

    [PostgresFact]
    public async Task Two_instances_starting_together_on_a_new_database_upgrade_and_seed_it_once()
    {
        var connection = await PostgresServer.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        // Each on a thread of its own, released together, so that their schema upgrades overlap.
        using var go = new ManualResetEventSlim();
        Task<RunningServer> Start(string folder) => Task.Run(() =>
        {
            go.Wait();
            return RunningServer.StartAsync(folder, o => o.PostgresConnection = connection);
        });
        var starting = new[] { Start(folderA.Path), Start(folderB.Path) };
        // The event stays set, so a task that reaches its wait late passes straight through.
        go.Set();
        var servers = await Task.WhenAll(starting);
        try
        {
            Assert.All(servers, s => Assert.True(s.Startup.IsReady));
            // Added over both servers, because either may have run a given migration; each must be
            // logged once in all.
            Assert.Equal(SchemaMigrations.All.Count, servers.Sum(s => s.Log.All.Count(l => l.Text.StartsWith("Schema upgraded: ", StringComparison.Ordinal))));
            Assert.Equal(3, (await servers[0].Store.AppsAsync()).Count);
            Assert.Equal(["com.buildyard.game"], await servers[1].Store.ReportingAppsAsync());
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }
}
