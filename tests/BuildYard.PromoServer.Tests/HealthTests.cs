using Microsoft.Extensions.Logging;
using Npgsql;

namespace BuildYard.PromoServer.Tests;

/// <summary>
/// Live and ready through database outages: at start, and later while serving.
/// Its pause is real time: the server retries its database on its own clock, which is what is tested.
/// </summary>
public sealed class HealthTests
{
    static readonly (string, string)[] Gate = [("request", "AdsStatus"), ("identifier", "com.buildyard.game")];
    static readonly (string, string)[] NewRequest =
    [
        ("request", "NewRequest"), ("identifier", "com.buildyard.game"), ("city", "Berlin"), ("country", "Germany"),
        ("region", "Europe"), ("platform", "Android"), ("Lon", "13.4050"), ("Lat", "52.5200"),
    ];

    [Fact]
    public async Task On_SQLite_both_are_healthy_and_an_unopenable_database_at_start_is_retried_without_a_crash()
    {
        using var folder = new TempFolder();
        // A folder where the database file should be: it cannot be opened until it is gone.
        Directory.CreateDirectory(Path.Combine(folder.Path, "promo.db"));
        await using var server = await RunningServer.StartAsync(folder.Path);
        Assert.Equal(200, await server.StatusAsync("health/live"));
        Assert.Equal(503, await server.StatusAsync("health/ready"));
        Assert.Equal(503, (await server.PostAsync("cp/cp_manager.php", Gate)).Status);

        Directory.Delete(Path.Combine(folder.Path, "promo.db"));
        Assert.True(await server.WaitForAsync("health/ready", 200));
        Assert.Equal((200, "Yes"), await server.PostAsync("cp/cp_manager.php", Gate));
        Assert.Contains(server.Log.All, l => l.Level == LogLevel.Warning && l.Text.Contains("not reachable (try 1)"));
        AssertNoStackTrace(server.Log);
    }

    [PostgresFact]
    public async Task A_database_unreachable_at_start_is_retried_with_back_off_and_ready_once_it_answers()
    {
        var connection = await PostgresServer.CreateDatabaseAsync();
        // The test server trusts loopback, so the password is not needed; it must still never be logged.
        var builder = new NpgsqlConnectionStringBuilder(connection) { Password = Password };
        await using var relay = new TcpRelay(builder.Port);
        builder.Port = relay.Port;
        using var folder = new TempFolder();

        await using var server = await RunningServer.StartAsync(folder.Path, o => o.PostgresConnection = builder.ToString());
        Assert.False(server.Startup.IsReady);
        Assert.Equal(200, await server.StatusAsync("health/live"));
        Assert.Equal(503, await server.StatusAsync("health/ready"));
        using (var response = await server.Http.PostAsync("cp/cp_manager.php", new FormUrlEncodedContent(Gate.Select(f => KeyValuePair.Create(f.Item1, f.Item2)))))
        {
            Assert.Equal(503, (int)response.StatusCode);
            Assert.NotNull(response.Headers.RetryAfter);
        }
        await Task.Delay(1500);
        relay.Open();
        Assert.True(await server.WaitForAsync("health/ready", 200));
        Assert.Equal((200, "Yes"), await server.PostAsync("cp/cp_manager.php", Gate));
        var tries = server.Log.All.Count(l => l.Text.Contains(" not reachable (try "));
        Assert.InRange(tries, 2, 6);
        AssertNoStackTrace(server.Log);
    }

    [PostgresFact]
    public async Task An_outage_while_serving_is_503_with_one_line_per_failure_and_ends_when_the_database_is_back()
    {
        var connection = await PostgresServer.CreateDatabaseAsync();
        // The test server trusts loopback, so the password is not needed; it must still never be logged.
        var builder = new NpgsqlConnectionStringBuilder(connection) { Password = Password };
        await using var relay = new TcpRelay(builder.Port);
        builder.Port = relay.Port;
        relay.Open();
        using var folder = new TempFolder();
        // Frequent writes of the counts, so that several fail during the outage.
        await using var server = await RunningServer.StartAsync(folder.Path, o => o.PostgresConnection = builder.ToString(), null,
            "--Counts:FlushSeconds=0.1");
        Assert.Equal(200, await server.StatusAsync("health/ready"));
        Assert.Equal((200, "Yes"), await server.PostAsync("cp/cp_manager.php", Gate));
        // Its count written now: left to the timer, a write failing just after the cut would say so before
        // the warnings below are counted, and only the first failure says so.
        await server.CountersAsync();

        relay.Cut();
        Assert.Equal(503, await server.StatusAsync("health/ready"));
        Assert.Equal(200, await server.StatusAsync("health/live"));
        var before = server.Log.All.Count;
        // The gate needs no database once the app is known: it answers, and its count waits in memory.
        Assert.Equal((200, "Yes"), await server.PostAsync("cp/cp_manager.php", Gate));
        Assert.Equal((503, "database unavailable"), await server.PostAsync("cp/cp_manager.php", NewRequest));
        Assert.Equal(503, (await server.GetAsync("cp/icons/com.buildyard.fireengine.png")).Status);
        // The timer's first failed write says so within a flush or two, later on a busy machine; ten more
        // flushes fail after it, silently.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!server.Log.All.Skip(before).Any(l => l.Text.StartsWith("Counts not written", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        await Task.Delay(1000);
        var warnings = server.Log.All.Skip(before).Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count(l => l.Text.StartsWith("Database unavailable for ", StringComparison.Ordinal)));
        // The timer's writes fail meanwhile; only the first of them says so.
        Assert.Single(warnings, l => l.Text.StartsWith("Counts not written, kept for the next try", StringComparison.Ordinal));
        Assert.Equal(3, warnings.Count);

        relay.Open();
        Assert.True(await server.WaitForAsync("health/ready", 200));
        Assert.Equal((200, "Yes"), await server.PostAsync("cp/cp_manager.php", Gate));
        Assert.Equal(3, (await server.CountersAsync())["AdsStatus"]);
        Assert.False((await server.CountersAsync()).ContainsKey("NewRequest"), "a refused request is not counted");
        AssertNoStackTrace(server.Log);
    }

    const string Password = "hunter2-never-logged";

    static void AssertNoStackTrace(LogLines log) =>
        Assert.DoesNotContain(log.All, l => l.Text.Contains("\n   at ", StringComparison.Ordinal) || l.Text.Contains("Exception:", StringComparison.Ordinal)
            || l.Text.Contains(Password, StringComparison.Ordinal));
}
