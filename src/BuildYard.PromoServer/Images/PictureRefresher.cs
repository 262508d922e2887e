using BuildYard.PromoServer.Hosting;

namespace BuildYard.PromoServer.Images;

/// <summary>Every few seconds, drops pictures in memory that another instance or the operator has replaced.</summary>
public sealed class PictureRefresher(PictureCache pictures, DatabaseStartup startup, ILogger<PictureRefresher> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken token)
    {
        using var ticks = new PeriodicTimer(Interval);
        try
        {
            while (await ticks.WaitForNextTickAsync(token))
            {
                if (!startup.IsReady) continue;
                try { await pictures.RefreshAsync(token); }
                // An outage is reported by the requests and the health check; the next tick tries again.
                catch (Exception e) when (DatabaseFailure.Is(e)) { log.LogDebug("Pictures not checked: {Reason}", DatabaseFailure.Reason(e)); }
            }
        }
        catch (OperationCanceledException) { }
    }
}
