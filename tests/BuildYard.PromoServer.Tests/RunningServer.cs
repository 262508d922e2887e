using BuildYard.PromoServer;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace BuildYard.PromoServer.Tests;

/// <summary>The real server on a free loopback port, with its data in a folder of the test's own.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;

    RunningServer(WebApplication app, string dataFolder)
    {
        this.app = app;
        DataFolder = dataFolder;
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
    }

    public string BaseUrl { get; }
    public string DataFolder { get; }
    public HttpClient Http { get; }
    public PromoStore Store => (PromoStore)app.Services.GetService(typeof(PromoStore))!;

    public static async Task<RunningServer> StartAsync(string dataFolder, Action<PromoServerOptions>? configure = null,
        IReadOnlyList<PromotedApp>? seed = null)
    {
        var app = await PromoServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.DataFolder = dataFolder;
            configure?.Invoke(o);
        }, seed);
        await app.StartAsync();
        return new RunningServer(app, dataFolder);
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

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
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
