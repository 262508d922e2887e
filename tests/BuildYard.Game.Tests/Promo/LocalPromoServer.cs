/*
 * Runs the real promotion server in-process for a test and lets the test read its counters.
 * StartAsync builds and starts it with a fresh data folder, then returns the wrapper; Counter and
 * Clicks go through Flushed, which writes the pending counts before the store is read.
 */
using BuildYard.PromoServer;
using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace BuildYard.Game.Tests.Promo;

/// <summary>The real promotion server on a free loopback port, with a database of the test's own.</summary>
sealed class LocalPromoServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string dataFolder;

    LocalPromoServer(WebApplication app, string dataFolder)
    {
        this.app = app;
        this.dataFolder = dataFolder;
        // Port 0 lets the system pick a free port, so the address is known only once the app has
        // started; the single trailing slash lets paths such as geo/json be appended.
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";
    }

    public string BaseUrl { get; }
    public PromoStore Store => (PromoStore)app.Services.GetService(typeof(PromoStore))!;

    public static async Task<LocalPromoServer> StartAsync(IReadOnlyList<PromotedApp>? catalogue = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "buildyard-promo-game-" + Guid.NewGuid().ToString("N"));
        var app = await PromoServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"],
            o => o.DataFolder = folder, catalogue);
        await app.StartAsync();
        return new LocalPromoServer(app, folder);
    }

    /// <summary>The server keeps its counts in memory for a moment; they are written before they are read.</summary>
    CountBatch Counts => (CountBatch)app.Services.GetService(typeof(CountBatch))!;

    public long Counter(string name) => Flushed().CountersAsync().GetAwaiter().GetResult().GetValueOrDefault(name);
    public long Clicks(string identifier) => Flushed().ClicksAsync().GetAwaiter().GetResult().GetValueOrDefault(identifier);

    PromoStore Flushed()
    {
        if (!Counts.FlushAsync().GetAwaiter().GetResult()) throw new InvalidOperationException("the promotion server could not write its counts");
        return Store;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the app is gone, which
        // on Windows makes the delete fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
