using System.Collections.Concurrent;

namespace BuildYard.Runtime;

/// <summary>
/// Where the world's work off the frame runs (scene loads and the art they prepare). The desktop hands it
/// to the thread pool; the headless host runs it inline on the next step, so a test's frames are the same
/// on any machine and a test waits for it with steps, never with the wall clock.
/// </summary>
public interface IWorkScheduler
{
    /// <summary>Starts the work; the task ends when the work has.</summary>
    Task<T> Run<T>(Func<Task<T>> work);

    /// <summary>Runs what is due now: the world calls this at the start of every step.</summary>
    void RunDue();

    /// <summary>
    /// Hands the end of outside work (a web reply) to the world: inline at the start of the next step, so it
    /// shows at a step boundary; on the thread pool at once. Safe from any thread.
    /// </summary>
    void HandOver(Action ended);

    /// <summary>Work started and not yet ended, and ends handed over and not yet run.</summary>
    int Pending { get; }
}

/// <summary>Work on the thread pool, alongside the frames (the desktop).</summary>
public sealed class ThreadPoolScheduler : IWorkScheduler
{
    int pending;

    public int Pending => Volatile.Read(ref pending);

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        Interlocked.Increment(ref pending);
        return Task.Run(async () =>
        {
            try { return await work().ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref pending); }
        });
    }

    public void HandOver(Action ended) => ended();

    public void RunDue() { }
}

/// <summary>
/// Work run on the world's own thread at the start of the next step, in the order it was started: the
/// headless host's, deterministic. Work is started from the world's thread; work started by work runs a
/// step later; work that waits on something outside (a task of its own) stays pending until that ends.
/// </summary>
public sealed class InlineScheduler : IWorkScheduler
{
    readonly Queue<Action> due = new();
    readonly ConcurrentQueue<Action> handedOver = new();
    int waiting;

    public int Pending => due.Count + handedOver.Count + Volatile.Read(ref waiting);

    public void HandOver(Action ended) => handedOver.Enqueue(ended);

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        due.Enqueue(() =>
        {
            Task<T> running;
            try { running = work(); }
            catch (Exception e)
            {
                done.SetException(e);
                return;
            }
            if (running.IsCompleted)
            {
                Complete(running, done);
                return;
            }
            Interlocked.Increment(ref waiting);
            running.ContinueWith(t =>
            {
                Complete(t, done);
                Interlocked.Decrement(ref waiting);
            }, TaskContinuationOptions.ExecuteSynchronously);
        });
        return done.Task;
    }

    static void Complete<T>(Task<T> ended, TaskCompletionSource<T> done)
    {
        if (ended.IsCanceled) done.SetCanceled();
        else if (ended.IsFaulted) done.SetException(ended.Exception!.InnerExceptions);
        else done.SetResult(ended.Result);
    }

    public void RunDue()
    {
        // Only what was queued before this step: work that queues more leaves it for the next.
        for (var n = handedOver.Count; n > 0 && handedOver.TryDequeue(out var ended); n--) ended();
        for (var n = due.Count; n > 0; n--) due.Dequeue()();
    }
}
