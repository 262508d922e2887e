using BuildYard.PromoServer.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace BuildYard.PromoServer.Hosting;

/// <summary>Ready means: the database is set up and answers now.</summary>
public sealed class DatabaseReadyCheck(DatabaseStartup startup, PromoStore store) : IHealthCheck
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken token = default)
    {
        if (!startup.IsReady) return HealthCheckResult.Unhealthy("database not set up yet");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(Patience);
        try
        {
            await store.PingAsync(timeout.Token);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (DatabaseFailure.Is(e) || e is OperationCanceledException)
        {
            // No exception object: the reason is one line, without a stack trace.
            return HealthCheckResult.Unhealthy("database unreachable: " + DatabaseFailure.Reason(e));
        }
    }
}
