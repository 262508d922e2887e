namespace BuildYard.Desktop.Art;

/// <summary>
/// Trims the disk cache in the background, one trim at a time: a trim asked for while one runs waits for
/// it and then runs once for the latest scale, however many were asked for meanwhile (a resize asks on
/// every step). Two trims at once removed each other's files and the folder being written.
/// </summary>
public sealed class CacheTrimmer(DiskArtCache cache)
{
    readonly Lock gate = new();
    Task running = Task.CompletedTask;
    float? wanted;
    bool busy;

    /// <summary>Trims for <paramref name="scale"/> soon; the task ends when no trim is left to run.</summary>
    public Task Request(float scale)
    {
        lock (gate)
        {
            wanted = scale;
            if (busy) return running;
            busy = true;
            return running = Task.Run(RunWanted);
        }
    }

    void RunWanted()
    {
        while (true)
        {
            float scale;
            lock (gate)
            {
                if (wanted is not { } next)
                {
                    busy = false;
                    return;
                }
                scale = next;
                wanted = null;
            }
            cache.Trim(scale);
        }
    }
}
