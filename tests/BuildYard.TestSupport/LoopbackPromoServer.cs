using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BuildYard.PromoServer.Testing;

/// <summary>
/// The real promotion server on 127.0.0.1 at a free port, started and ready to answer, with its data in a
/// folder of the test's own. Its counts are written before they are read and when it stops.
/// </summary>
public sealed class LoopbackPromoServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string dataFolder;
    readonly bool ownsFolder;

    LoopbackPromoServer(WebApplication app, string dataFolder, bool ownsFolder)
    {
        this.app = app;
        this.dataFolder = dataFolder;
        this.ownsFolder = ownsFolder;
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";
    }

    /// <summary>The address with its port and a closing slash, e.g. "http://127.0.0.1:41234/".</summary>
    public string BaseUrl { get; }
    public string DataFolder => dataFolder;
    public IServiceProvider Services => app.Services;
    public PromoStore Store => app.Services.GetRequiredService<PromoStore>();
    public CountBatch Counts => app.Services.GetRequiredService<CountBatch>();

    /// <param name="dataFolder">The server's data; by default a new temporary folder, removed on stop.</param>
    /// <param name="configure">Changes the settings after they were read, as the server's tests do.</param>
    /// <param name="log">A sink for every line the server logs; without one only warnings are logged.</param>
    /// <param name="args">More command-line settings, such as "--AdminKey=...".</param>
    public static async Task<LoopbackPromoServer> StartAsync(string? dataFolder = null, Action<PromoServerOptions>? configure = null,
        IReadOnlyList<PromotedApp>? seed = null, ILoggerProvider? log = null, params string[] args)
    {
        var ownsFolder = dataFolder is null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "buildyard-promo-" + Guid.NewGuid().ToString("N"));
        var level = log is null ? "Warning" : "Information";
        var app = await PromoServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", $"--Logging:LogLevel:Default={level}", .. args], o =>
        {
            o.DataFolder = folder;
            configure?.Invoke(o);
        }, seed, log is null ? null : logging => logging.AddProvider(log));
        // Kestrel listens once StartAsync returns, so the first request is answered.
        await app.StartAsync();
        return new LoopbackPromoServer(app, folder, ownsFolder);
    }

    /// <summary>The counters as the database holds them once the counts made so far are written.</summary>
    public async Task<IReadOnlyDictionary<string, long>> CountersAsync()
    {
        await WriteCountsAsync();
        return await Store.CountersAsync();
    }

    /// <summary>The clicks per reporting app once the counts made so far are written.</summary>
    public async Task<IReadOnlyDictionary<string, long>> ClicksAsync()
    {
        await WriteCountsAsync();
        return await Store.ClicksAsync();
    }

    /// <summary>Writes the counts the server still holds in memory.</summary>
    /// <exception cref="InvalidOperationException">The server could not write them.</exception>
    public async Task WriteCountsAsync()
    {
        if (!await Counts.FlushAsync()) throw new InvalidOperationException("the promotion server could not write its counts");
    }

    public async ValueTask DisposeAsync()
    {
        // Counts still in memory are written before the server goes, within a bounded time: a test whose
        // database is away must still stop.
        if (Counts.Pending > 0)
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await Counts.FlushAsync(bounded.Token); }
            catch (OperationCanceledException) { }
        }
        await app.StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (!ownsFolder) return;
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
