/*
 * Wraps the rest of the request pipeline. InvokeAsync turns database paths away until
 * DatabaseStartup is ready, then passes requests on and catches the failures that DatabaseFailure
 * recognises; both cases end in ServiceUnavailable. Other exceptions, and those raised after the
 * response has started or the client has gone, pass through.
 */
namespace BuildYard.PromoServer.Hosting;

/// <summary>
/// A request that needs the database while it is not set up or not reachable gets 503 and Retry-After,
/// with one warning line and no stack trace.
/// </summary>
public sealed class DatabaseOutages(RequestDelegate next, DatabaseStartup startup, ILogger<DatabaseOutages> log)
{
    const int RetrySeconds = 5;

    public async Task InvokeAsync(HttpContext context)
    {
        if (!startup.IsReady && NeedsDatabase(context.Request.Path))
        {
            await ServiceUnavailable(context, "database not ready");
            return;
        }
        try
        {
            await next(context);
        }
        catch (Exception e) when (DatabaseFailure.Is(e) && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            log.LogWarning("Database unavailable for {Method} {Path}: {Reason}", context.Request.Method, context.Request.Path.Value,
                DatabaseFailure.Reason(e));
            await ServiceUnavailable(context, "database unavailable");
        }
    }

    /// <summary>
    /// Any path not listed counts as needing the database, even an unknown one. "/" must match
    /// exactly, while the other two cover what lies below them, such as /health/live.
    /// </summary>
    static bool NeedsDatabase(PathString path) =>
        !(path.StartsWithSegments("/health") || path == "/" || path.StartsWithSegments("/geo"));

    static Task ServiceUnavailable(HttpContext context, string text)
    {
        // Drops headers and body left by the failed handler; Clear throws once a response has
        // started, which the catch filter rules out.
        context.Response.Clear();
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }
}
