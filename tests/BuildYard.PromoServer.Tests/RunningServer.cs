using System.Collections.Concurrent;
using BuildYard.PromoServer;
using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Hosting;
using BuildYard.PromoServer.Images;
using BuildYard.PromoServer.Storage;
using BuildYard.PromoServer.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BuildYard.PromoServer.Tests;

/// <summary>
/// The shared loopback server with an HTTP client and a record of its log, for the server's own tests.
/// Its waits are real time: the server answers over loopback and retries its database on its own clock.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly LoopbackPromoServer server;

    RunningServer(LoopbackPromoServer server, LogLines log)
    {
        this.server = server;
        Log = log;
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(BaseUrl) };
    }

    public string BaseUrl => server.BaseUrl;
    public string DataFolder => server.DataFolder;
    public HttpClient Http { get; }
    public LogLines Log { get; }
    public PromoStore Store => server.Store;
    public DatabaseStartup Startup => server.Services.GetRequiredService<DatabaseStartup>();
    public CountBatch Counts => server.Counts;
    public PictureCache Pictures => server.Services.GetRequiredService<PictureCache>();

    /// <summary>The counters as the database holds them once this instance has written its counts.</summary>
    public Task<IReadOnlyDictionary<string, long>> CountersAsync() => server.CountersAsync();

    /// <summary>The clicks per reporting app once this instance has written its counts.</summary>
    public Task<IReadOnlyDictionary<string, long>> ClicksAsync() => server.ClicksAsync();

    /// <param name="args">More command-line settings, such as "--AdminKey=...".</param>
    public static async Task<RunningServer> StartAsync(string dataFolder, Action<PromoServerOptions>? configure = null,
        IReadOnlyList<PromotedApp>? seed = null, params string[] args)
    {
        var log = new LogLines();
        return new RunningServer(await LoopbackPromoServer.StartAsync(dataFolder, configure, seed, log, args), log);
    }

    public async Task<(int Status, string Body)> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await Http.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, byte[] Body, string? Type)> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public async Task<int> StatusAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return (int)response.StatusCode;
    }

    /// <summary>Polls <paramref name="path"/> until it answers <paramref name="status"/>; false after the time is up.</summary>
    public async Task<bool> WaitForAsync(string path, int status, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (await StatusAsync(path) == status) return true;
            await Task.Delay(100);
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
    }
}

/// <summary>Every line the server logs, kept for the test to read.</summary>
public sealed class LogLines : ILoggerProvider
{
    readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Text)> All => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
    public void Dispose() { }

    sealed class Sink(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        // A logged exception is written out in full, as a console sink would with its stack trace.
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : Environment.NewLine + exception)));
    }
}

/// <summary>A temporary folder that is removed with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "buildyard-promo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
