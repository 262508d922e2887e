namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// How a test network loads: after the load delay, on a worker thread, an advert is filled with the
/// fill rate's chance. Tests wait for <see cref="Idle"/> instead of for time.
/// </summary>
public sealed class TestAdLoader(double fillRate, TimeSpan delay, int seed = 1)
{
    readonly Random random = new(seed);
    readonly List<Task> inFlight = new();

    /// <summary>Runs <paramref name="done"/> on a worker thread with whether the advert was filled.</summary>
    public void Load(Action<bool> done) => Run(async () =>
    {
        if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
        done(Filled());
    });

    /// <summary>Runs an action on a worker thread, as a network's own callbacks may.</summary>
    public void OnWorker(Action action) => Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    void Run(Func<Task> work)
    {
        var task = Task.Run(work);
        lock (inFlight)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            inFlight.Add(task);
        }
    }

    /// <summary>Completes once every load and worker callback begun so far has finished.</summary>
    public Task Idle()
    {
        lock (inFlight) return Task.WhenAll(inFlight.ToArray());
    }

    bool Filled()
    {
        if (fillRate >= 1) return true;
        if (fillRate <= 0) return false;
        lock (random) return random.NextDouble() < fillRate;
    }
}
