/*
 * Follows counts from the request or the Add call to where they are written, at three levels: a
 * server inside the test process, a server in a child process ended by SIGTERM, and a CountBatch
 * on its own. The server tests stop the server first and then open its SQLite file themselves, so
 * they see only what was really written. The CountBatch tests use FlakyWriter in place of the
 * database and compare the sums it accepted with the amounts added.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Endpoints;
using BuildYard.PromoServer.Storage;
using Microsoft.Extensions.Logging;

namespace BuildYard.PromoServer.Tests;

/// <summary>Counts are gathered in memory and written later: none may be lost on the way.</summary>
public sealed class CountingTests
{
    static readonly (string, string)[] Gate = [("request", "AdsStatus"), ("identifier", "com.buildyard.game")];
    static readonly (string, string)[] Click = [("request", "ClickUpdate"), ("identifier", "com.buildyard.game")];

    // Only the stop may write, so what the database holds afterwards came from it.
    const string NoTimer = "--Counts:FlushSeconds=3600";

    [Fact]
    public async Task Counts_wait_in_memory_and_a_graceful_stop_writes_every_one()
    {
        using var folder = new TempFolder();
        await using (var server = await RunningServer.StartAsync(folder.Path, null, null, "--RateLimit:PerMinute=0", NoTimer))
        {
            // Multiples of 3 from 0 to 57 are clicks, so the 60 posts split into 20 clicks and 40
            // gate requests.
            var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => server.PostAsync("cp/cp_manager.php", i % 3 == 0 ? Click : Gate)));
            Assert.All(answers, a => Assert.Equal(200, a.Status));
            await server.PostAsync("tavo_ads/tavoads.php", ("request", "OnClick"));
            // All 61 requests have been answered, yet the database has no counter: the figures
            // read below can only come from the stop.
            Assert.Empty(await server.Store.CountersAsync());
        }
        // Opened after the block above has disposed the server, because the stop is what writes
        // the counts.
        var store = new PromoStore(Database.ForSqliteFile(Path.Combine(folder.Path, "promo.db")));
        var counters = await store.CountersAsync();
        Assert.Equal((40, 20, 1), (counters["AdsStatus"], counters["ClickUpdate"], counters["AdvertClick"]));
        Assert.Equal(20, (await store.ClicksAsync())["com.buildyard.game"]);
        // Asks from yesterday and sums the rows, so a run that crosses midnight UTC still finds
        // its counts, even when they are split over two days.
        var daily = await store.DailyAsync(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1));
        Assert.Equal((20, 1), (daily.Where(d => d.Kind == DailyKinds.IconClick).Sum(d => d.Count), daily.Where(d => d.Kind == DailyKinds.AdvertClick).Sum(d => d.Count)));
    }

    [Fact]
    public async Task SIGTERM_to_the_server_process_writes_the_counts_before_it_exits()
    {
        using var folder = new TempFolder();
        // Port 0 and the address the server reports: a port picked beforehand could be taken by another
        // test's server in the meantime, which would then answer in this one's place.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.PromoServer.dll"), "--urls=http://127.0.0.1:0",
                     "--DataFolder=" + folder.Path, "--RateLimit:PerMinute=0", NoTimer })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var address = await ListeningAddressAsync(process);
        // Started only once the address has been found, since two reads of one stream must not
        // overlap. Both pipes are then drained all the time: a full pipe would block the server on
        // its next write. This text holds what follows the address line, which includes the
        // request lines checked at the end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(address is not null, "the server did not say where it listens");
            using var http = new HttpClient { BaseAddress = new Uri(address + "/") };
            Assert.True(await ReadyAsync(http), "the server did not become ready");
            await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
            {
                using var response = await http.PostAsync("cp/cp_manager.php", new FormUrlEncodedContent(Click.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }));
            // Process.Kill would send SIGKILL, which ends the server without a chance to write its
            // counts, so the kill command delivers SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) await kill.WaitForExitAsync();
            // A server that has not exited after 30 seconds makes the wait throw, and the finally
            // block then kills it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Reached with the server still running when an assertion or the wait above failed;
            // without this the child process would outlive the test.
            if (!process.HasExited) process.Kill();
        }
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await errors}{await output}");
        var store = new PromoStore(Database.ForSqliteFile(Path.Combine(folder.Path, "promo.db")));
        Assert.Equal(50, (await store.ClicksAsync())["com.buildyard.game"]);
        Assert.Equal(50, (await store.CountersAsync())["ClickUpdate"]);
        // The request log is written in the background: the stop still writes every line, in the plain form.
        var requestLines = (await output).Split('\n').Where(l => l.Contains("RequestLog[1] POST", StringComparison.Ordinal)).ToList();
        Assert.Equal(50, requestLines.Count);
        Assert.All(requestLines, l => Assert.Matches(
            @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: BuildYard\.PromoServer\.Hosting\.RequestLog\[1\] POST /cp/cp_manager\.php 200 \d+\.\d ms 127\.0\.0\.1$", l));
    }

    [Fact]
    public async Task A_failed_write_keeps_its_counts_logs_one_line_and_the_next_write_adds_them()
    {
        // The writer refuses calls 1 to 3 and accepts the fourth, which matches the three false
        // flushes and the true one below.
        var writer = new FlakyWriter { Failures = 3 };
        var log = new LogLines();
        var batch = new CountBatch(writer, new LoggerFactory([log]).CreateLogger<CountBatch>());
        batch.Add(CountKey.Counter("AdsStatus"), 5);
        batch.Add(CountKey.Click("com.buildyard.game"));
        Assert.False(await batch.FlushAsync());
        // Added between two failed writes under a key that is already waiting, so the kept 5 and
        // this 1 must merge into 6 rather than replace each other.
        batch.Add(CountKey.Counter("AdsStatus"));
        Assert.False(await batch.FlushAsync());
        Assert.False(await batch.FlushAsync());
        // Pending is the sum of the amounts, 5 + 1 + 1 = 7, not the number of keys, which is 2.
        Assert.Equal(7, batch.Pending);

        Assert.True(await batch.FlushAsync());
        Assert.Equal(new Dictionary<CountKey, long> { [CountKey.Counter("AdsStatus")] = 6, [CountKey.Click("com.buildyard.game")] = 1 }, writer.Written);
        Assert.Equal(0, batch.Pending);
        var warning = Assert.Single(log.All, l => l.Level == LogLevel.Warning);
        // The 2 rows are the two distinct keys waiting at the first failure. Failures two and
        // three add no warning of their own, or Assert.Single would fail.
        Assert.Equal("Counts not written, kept for the next try (2 rows): connection refused", warning.Text);
        Assert.Contains(log.All, l => l.Text == "Counts written again after 3 failed tries");
    }

    [Fact]
    public async Task Counts_made_from_many_threads_while_writes_fail_and_succeed_all_arrive()
    {
        var writer = new FlakyWriter { FailEveryOther = true };
        var batch = new CountBatch(writer, new LoggerFactory().CreateLogger<CountBatch>());
        using var stop = new CancellationTokenSource();
        // Flushes without a pause while the threads below add. Task.Run is needed because the
        // writer completes synchronously: the loop might otherwise never hand control back to the
        // test.
        var flushing = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await batch.FlushAsync();
        });
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            // Each of the 8 threads adds 10,000 to either key, which gives the 80,000 expected for
            // both.
            for (var i = 0; i < 20_000; i++) batch.Add(CountKey.Counter(i % 2 == 0 ? "AdsStatus" : "ClickUpdate"));
        })));
        await stop.CancelAsync();
        // The flushing task must have ended before the test flushes itself, as FlakyWriter has no
        // locking around its call count and its dictionary.
        await flushing;
        // Writes what the last background flush left behind. Every second call fails, so one retry
        // is enough.
        while (!await batch.FlushAsync()) { }
        Assert.Equal((80_000, 80_000), (writer.Written[CountKey.Counter("AdsStatus")], writer.Written[CountKey.Counter("ClickUpdate")]));
    }

    /// <summary>
    /// Polls up to 300 times with 100 ms between tries, about 30 seconds plus the time of the
    /// requests. A refused connection and an unsuccessful status both mean "not yet"; the caller
    /// gets false when the tries run out.
    /// </summary>
    static async Task<bool> ReadyAsync(HttpClient http)
    {
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var response = await http.GetAsync("health/ready");
                if (response.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>The address in the server's "Now listening on:" line, or null if it ends or stays silent.</summary>
    static async Task<string?> ListeningAddressAsync(Process process)
    {
        // One limit for the whole search, not for each line, so a server that keeps logging other
        // lines cannot extend it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.IndexOf("Now listening on: ", StringComparison.Ordinal) is var at and >= 0)
                    return line[(at + "Now listening on: ".Length)..].Trim();
        }
        catch (OperationCanceledException) { }
        return null;
    }

    /// <summary>A database stand-in whose writes fail a number of times (or every other time) before they land.</summary>
    sealed class FlakyWriter : ICountWriter
    {
        /// <summary>
        /// How many calls fail from the first one on; with 0 and FailEveryOther unset, every write
        /// lands.
        /// </summary>
        public int Failures { get; set; }
        public bool FailEveryOther { get; set; }
        public Dictionary<CountKey, long> Written { get; } = [];
        /// <summary>
        /// Counts every call, failed ones included, which is what lets the failures come to an end.
        /// </summary>
        int writes;

        public Task AddCountsAsync(IReadOnlyList<KeyValuePair<CountKey, long>> increments, CancellationToken token)
        {
            writes++;
            // Thrown before any amount is added, so a write lands whole or not at all. With
            // FailEveryOther, call 1 lands, call 2 fails and call 3 lands.
            if (writes <= Failures || (FailEveryOther && writes % 2 == 0)) throw new SocketException((int)SocketError.ConnectionRefused, "connection refused");
            // Adds to the earlier sum, because one key arrives again in later flushes; overwriting
            // would keep only the last portion.
            foreach (var (key, amount) in increments) Written[key] = Written.GetValueOrDefault(key) + amount;
            return Task.CompletedTask;
        }
    }
}
