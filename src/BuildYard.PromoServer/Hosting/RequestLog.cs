using System.Diagnostics;

namespace BuildYard.PromoServer.Hosting;

/// <summary>
/// One Information line per request: method, path (no query), status, time taken and client address.
/// Form fields, headers and keys are never written.
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var status = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 499 : context.Response.StatusCode;
            Served(log, context.Request.Method, context.Request.Path.Value ?? "/", status,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? "-");
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms {Client}")]
    static partial void Served(ILogger log, string method, string path, int status, double milliseconds, string client);
}
