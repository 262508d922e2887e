/*
 * Turns the command-line arguments into a WebApplication that is configured but not started; the
 * caller starts and disposes it. BuildAsync reads and checks the settings first, registers
 * services that depend on them, builds the host, and only then adds middleware and routes.
 * Middleware runs in the order it is added, so the order of the Use calls decides which address is
 * logged and limited, and which requests are logged. The helpers below each turn part of the one
 * PromoServerOptions object into framework settings.
 */
using System.Net;
using System.Threading.RateLimiting;
using BuildYard.PromoServer.Admin;
using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Endpoints;
using BuildYard.PromoServer.Hosting;
using BuildYard.PromoServer.Images;
using BuildYard.PromoServer.Settings;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace BuildYard.PromoServer;

/// <summary>Builds the server: checked settings, logging, database set-up, pictures, limits, routes.</summary>
public static class PromoServerApp
{
    /// <param name="configure">Lets a caller (tests) change the settings after they were read and checked.</param>
    /// <param name="logging">Lets a caller (tests) add a log sink.</param>
    /// <exception cref="SettingsException">A setting is unknown or unusable.</exception>
    public static Task<WebApplication> BuildAsync(string[] args, Action<PromoServerOptions>? configure = null,
        IReadOnlyList<PromotedApp>? seed = null, Action<ILoggingBuilder>? logging = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var options = ReadOptions(builder.Configuration, args);
        // Runs before anything below reads the options, so a change here reaches logging, store,
        // limiter and routes. The changed values are not checked again.
        configure?.Invoke(options);

        // UseUrls would replace a configured address, so it is called only when there is none.
        // This has to follow ReadOptions, which adds the PROMO_ variables and the command line.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(PromoServerOptions.DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = PromoServerOptions.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        // Under systemd this selects the systemd console format. ConfigureLogging comes later and
        // sets its own formatter name, and the later setting wins.
        builder.Host.UseSystemd();
        ConfigureLogging(builder.Logging, options);
        // Has to follow ConfigureLogging, which removes every provider registered so far; a sink
        // added earlier would be lost.
        logging?.Invoke(builder.Logging);

        var dataFolder = options.ResolvedDataFolder;
        Directory.CreateDirectory(dataFolder);
        var store = PromoStore.ForOptions(options);
        var images = new ImageFolder(dataFolder);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(images);
        // The same object as the PromoStore above, so code asking for either type shares one
        // store.
        builder.Services.AddSingleton<ICountWriter>(store);
        builder.Services.AddSingleton<CountBatch>();
        builder.Services.AddHostedService<CountFlusher>();
        builder.Services.AddSingleton<PictureCache>();
        builder.Services.AddHostedService<PictureRefresher>();
        // Within systemd's stop time (the unit's TimeoutStopSec=30), so the last counts can still be written.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = ShutdownTimeout);
        builder.Services.AddSingleton<ClientChoices>();
        // Only null selects the catalogue; an empty list is used as it is. The service type is
        // inferred as IReadOnlyList<PromotedApp>, so consumers must ask for exactly that.
        builder.Services.AddSingleton(seed ?? SeedCatalogue.Apps);
        builder.Services.AddSingleton<DatabaseStartup>();
        // Resolves the singleton above. AddHostedService<DatabaseStartup>() would run a second
        // object, and PictureRefresher would read IsReady from one that never started.
        builder.Services.AddHostedService(s => s.GetRequiredService<DatabaseStartup>());
        builder.Services.AddHealthChecks().AddCheck<DatabaseReadyCheck>("database", tags: ["ready"]);
        if (options.RateLimit.PerMinute > 0) builder.Services.AddRateLimiter(r => ConfigureRateLimit(r, options.RateLimit.PerMinute));

        var app = builder.Build();
        // Finishes before the caller gets the app, so no request arrives while pictures are still
        // being rendered. PNGs at least as new as their SVG are skipped, which keeps later starts
        // short.
        images.Prepare(Path.Combine(AppContext.BaseDirectory, "art"), app.Logger);
        // Comes first because it replaces RemoteIpAddress, which RequestLog and the limiter read.
        // After them, all clients behind one proxy would be logged under its address and share its
        // limit.
        if (TrustedProxies(options) is { } forwarded) app.UseForwardedHeaders(forwarded);
        // Wraps the limiter, so requests refused with 429 are logged too.
        app.UseMiddleware<RequestLog>();
        // The condition must stay the same as the one around AddRateLimiter: UseRateLimiter throws
        // when its services are not registered.
        if (options.RateLimit.PerMinute > 0) app.UseRateLimiter();
        app.UseMiddleware<DatabaseOutages>();
        HealthEndpoints.Map(app);
        PromoEndpoints.Map(app);
        if (options.AdminKey.Length > 0) AdminEndpoints.Map(app, options.AdminKey);
        else app.Logger.LogInformation("No AdminKey set: the /admin routes are off");
        // The method is not async, so a SettingsException leaves the call itself and not the
        // returned task; a caller that awaits the call directly sees no difference.
        return Task.FromResult(app);
    }

    static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Adds PROMO_* variables (the command line still wins), checks every key and value, and binds them.</summary>
    static PromoServerOptions ReadOptions(ConfigurationManager configuration, string[] args)
    {
        configuration.AddEnvironmentVariables(SettingsCheck.EnvironmentPrefix);
        // Sources added later win. The builder already holds the command line, but below the
        // PROMO_ variables just added, so it is added again: with PROMO_AdsStatus=No and
        // --AdsStatus=Yes the result is Yes.
        configuration.AddCommandLine(args);
        // Has to come before binding: the binder ignores unknown keys, and for a value such as
        // PerMinute=abc it throws an exception of its own that ServerCommand does not catch.
        SettingsCheck.ThrowIfInvalid(configuration);
        return configuration.Get<PromoServerOptions>() ?? new PromoServerOptions();
    }

    static void ConfigureLogging(ILoggingBuilder logging, PromoServerOptions options)
    {
        logging.ClearProviders();
        // The Z is copied as plain text, not worked out, so both formatters need UseUtcTimestamp
        // for it to be true.
        const string stamp = "yyyy-MM-ddTHH:mm:ss.fffZ";
        if (options.LogFormat == "json")
            logging.AddJsonConsole(j => { j.UseUtcTimestamp = true; j.TimestampFormat = stamp; });
        else
            logging.AddSimpleConsole(s => { s.SingleLine = true; s.UseUtcTimestamp = true; s.TimestampFormat = stamp + " "; });
        // The console formatters and their options stay; the lines go out through a queue (one line per request).
        logging.Services.RemoveAll<ILoggerProvider>();
        // The container creates this provider and so disposes it with the app, which writes the
        // lines still queued. CurrentValue is read once; later changes to the console options do
        // not reach it.
        logging.Services.AddSingleton<ILoggerProvider>(s => new QueuedConsoleLoggerProvider(
            s.GetRequiredService<IOptionsMonitor<ConsoleLoggerOptions>>().CurrentValue, s.GetServices<ConsoleFormatter>(), new LogLineWriter()));
    }

    /// <summary>Per client address, a fixed number of requests a minute; health probes are not limited.</summary>
    static void ConfigureRateLimit(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions limiter, int perMinute)
    {
        // Each address has its own window, and callers without one share "-". With 120 a minute,
        // request 121 in a window is refused at once because nothing queues. StartsWithSegments
        // compares whole segments, so /health/x is exempt but /healthy is not.
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            context.Request.Path.StartsWithSegments("/health")
                ? RateLimitPartition.GetNoLimiter("health")
                : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "-", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // The middleware has set the 429 status before this runs. Headers must be set before
        // WriteAsync, which starts the response.
        limiter.OnRejected = async (rejected, token) =>
        {
            // Retry-After takes whole seconds, so the wait is rounded up: 12.3 becomes 13, and 0
            // becomes 1. Without a wait from the limiter the answer is 60, the full window.
            var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
            rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rejected.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            await rejected.HttpContext.Response.WriteAsync("too many requests", token);
        };
    }

    /// <summary>X-Forwarded-For is believed only from the configured proxies (none by default, not even loopback).</summary>
    static ForwardedHeadersOptions? TrustedProxies(PromoServerOptions options)
    {
        var items = options.TrustedProxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (items.Length == 0) return null;
        // A limit of 1 takes only the last entry of X-Forwarded-For, the one added by the nearest
        // proxy: "A, B" gives B.
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var item in items)
        {
            if (IPAddress.TryParse(item, out var address)) forwarded.KnownProxies.Add(address);
            else forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(item));
        }
        return forwarded;
    }
}
