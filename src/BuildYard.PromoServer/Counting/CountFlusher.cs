namespace BuildYard.PromoServer.Counting;

/// <summary>
/// Writes the batched counts every <c>Counts:FlushSeconds</c>, and once more when the server stops
/// (SIGTERM included): after the web server has finished its last requests, so none of their counts is
/// left behind. At the stop a failing write is tried again until the shutdown time is up.
/// </summary>
public sealed class CountFlusher(CountBatch batch, PromoServerOptions options, ILogger<CountFlusher> log) : IHostedLifecycleService
{
    static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);

    readonly CancellationTokenSource stopping = new();
    Task? timer;

    public Task StartAsync(CancellationToken token)
    {
        timer = Task.Run(() => RunAsync(stopping.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    async Task RunAsync(CancellationToken token)
    {
        using var ticks = new PeriodicTimer(TimeSpan.FromSeconds(options.Counts.FlushSeconds));
        try
        {
            // A write under way is let finish (it is short), so that stopping never cuts one off.
            while (await ticks.WaitForNextTickAsync(token)) await batch.FlushAsync(CancellationToken.None);
        }
        catch (OperationCanceledException) { }
    }

    public async Task StopAsync(CancellationToken token)
    {
        await stopping.CancelAsync();
        if (timer is not null) await timer.WaitAsync(token);
    }

    /// <summary>Runs after every StopAsync, the web server's too: no request can count any more.</summary>
    public async Task StoppedAsync(CancellationToken token)
    {
        try
        {
            while (!await batch.FlushAsync(token)) await Task.Delay(RetryPause, token);
        }
        catch (OperationCanceledException)
        {
            log.LogError("Shutdown time is up: {Count} counts could not be written and are lost", batch.Pending);
        }
    }

    public Task StartingAsync(CancellationToken token) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken token) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken token) => Task.CompletedTask;
}
