using System.Runtime.InteropServices;
using BuildYard.PromoServer.Hosting;

namespace BuildYard.PromoServer.Counting;

/// <summary>Writes a batch of count increments, each added to what its row holds (so instances never overwrite each other).</summary>
public interface ICountWriter
{
    Task AddCountsAsync(IReadOnlyList<KeyValuePair<CountKey, long>> increments, CancellationToken token);
}

/// <summary>
/// The counts of requests since the last write, kept in memory so that a request costs no database
/// write; <see cref="CountFlusher"/> writes them on a timer and at shutdown. A write that fails puts
/// its increments back for the next try, so nothing is lost while the database is away.
/// </summary>
public sealed class CountBatch(ICountWriter writer, ILogger<CountBatch> log)
{
    // A plain dictionary under a lock: taken for a few dozen nanoseconds per request, and swapped whole
    // by a flush, so no increment can slip in between reading a row and clearing it.
    readonly object gate = new();
    Dictionary<CountKey, long> pending = [];

    // One flush at a time: a flush asked for while another writes waits for it, and then sees every
    // count made before it was asked.
    readonly SemaphoreSlim flushing = new(1, 1);
    int failuresInARow;

    public void Add(CountKey key, long amount = 1)
    {
        lock (gate) Increase(pending, key, amount);
    }

    /// <summary>The increments not yet written, summed over all rows.</summary>
    public long Pending
    {
        get { lock (gate) return pending.Values.Sum(); }
    }

    /// <summary>Writes every count made so far; false (and the counts kept) when the write failed.</summary>
    public async Task<bool> FlushAsync(CancellationToken token = default)
    {
        await flushing.WaitAsync(token);
        try
        {
            Dictionary<CountKey, long> batch;
            lock (gate)
            {
                if (pending.Count == 0) return true;
                batch = pending;
                pending = [];
            }
            var rows = batch.OrderBy(p => p.Key).ToList();
            try
            {
                await writer.AddCountsAsync(rows, token);
            }
            catch (Exception e)
            {
                PutBack(batch);
                if (failuresInARow++ == 0)
                    log.LogWarning("Counts not written, kept for the next try ({Rows} rows): {Reason}", rows.Count,
                        e is OperationCanceledException ? "cancelled" : DatabaseFailure.Reason(e));
                return false;
            }
            if (failuresInARow > 0)
            {
                log.LogInformation("Counts written again after {Failures} failed tries", failuresInARow);
                failuresInARow = 0;
            }
            return true;
        }
        finally
        {
            flushing.Release();
        }
    }

    void PutBack(Dictionary<CountKey, long> batch)
    {
        lock (gate)
            foreach (var (key, amount) in batch) Increase(pending, key, amount);
    }

    static void Increase(Dictionary<CountKey, long> counts, CountKey key, long amount) =>
        CollectionsMarshal.GetValueRefOrAddDefault(counts, key, out _) += amount;
}
