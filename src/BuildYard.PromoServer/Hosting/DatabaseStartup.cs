using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer.Hosting;

/// <summary>
/// Sets up the database at start: schema upgrade and first catalogue. When the database cannot be reached
/// the server still starts (live, not ready) and tries again with growing pauses, one log line a try.
/// </summary>
public sealed class DatabaseStartup(PromoStore store, IReadOnlyList<PromotedApp> seed, ILogger<DatabaseStartup> log) : IHostedService
{
    static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(500);
    static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    readonly CancellationTokenSource stopping = new();
    readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task? retries;

    public bool IsReady => ready.Task.IsCompleted;

    /// <summary>Completes once the database is set up.</summary>
    public Task WhenReady => ready.Task;

    public async Task StartAsync(CancellationToken token)
    {
        // The first try is part of the start, so a reachable database is ready before the first request.
        if (await TryAsync(1, token)) return;
        retries = Task.Run(() => RetryAsync(stopping.Token), CancellationToken.None);
    }

    async Task RetryAsync(CancellationToken token)
    {
        var pause = FirstPause;
        for (var attempt = 2; !token.IsCancellationRequested; attempt++)
        {
            try { await Task.Delay(pause, token); }
            catch (OperationCanceledException) { return; }
            if (await TryAsync(attempt, token)) return;
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
        }
    }

    async Task<bool> TryAsync(int attempt, CancellationToken token)
    {
        try
        {
            var applied = await store.InitializeAsync(seed, token);
            foreach (var script in applied) log.LogInformation("Schema upgraded: {Script}", script);
            log.LogInformation("Promotion data in {Store}{Attempt}", store.Description, attempt > 1 ? $" (after {attempt} tries)" : "");
            ready.TrySetResult();
            return true;
        }
        catch (Exception e) when (DatabaseFailure.Is(e) && !token.IsCancellationRequested)
        {
            log.LogWarning("Database {Store} not reachable (try {Attempt}): {Reason}; not ready, trying again", store.Description, attempt,
                DatabaseFailure.Reason(e));
            return false;
        }
    }

    public async Task StopAsync(CancellationToken token)
    {
        await stopping.CancelAsync();
        if (retries is not null) await retries.WaitAsync(token);
    }
}
