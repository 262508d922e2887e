using BuildYard.PromoServer.Endpoints;
using BuildYard.PromoServer.Images;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace BuildYard.PromoServer;

/// <summary>Builds the server: settings, database (created and seeded on first start), pictures, routes.</summary>
public static class PromoServerApp
{
    /// <param name="configure">Lets a caller (tests) change the settings after they were read.</param>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<PromoServerOptions>? configure = null,
        IReadOnlyList<PromotedApp>? seed = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddEnvironmentVariables("PROMO_");
        var options = builder.Configuration.Get<PromoServerOptions>() ?? new PromoServerOptions();
        configure?.Invoke(options);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(PromoServerOptions.DefaultUrl);
        // The game's forms are a few hundred bytes; nothing bigger is read.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        builder.Services.Configure<KestrelServerOptions>(k => k.AddServerHeader = false);

        var dataFolder = options.ResolvedDataFolder;
        Directory.CreateDirectory(dataFolder);
        var store = PromoStore.ForOptions(options);
        var images = new ImageFolder(dataFolder);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(images);

        var app = builder.Build();
        await store.InitializeAsync(seed ?? SeedCatalogue.Apps);
        images.Prepare(Path.Combine(AppContext.BaseDirectory, "art"), app.Logger);
        app.Logger.LogInformation("Promotion data in {Store}; pictures in {Folder}", store.Description, dataFolder);
        PromoEndpoints.Map(app);
        return app;
    }
}
