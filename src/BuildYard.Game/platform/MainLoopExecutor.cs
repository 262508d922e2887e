using System.Collections.Concurrent;
using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>
/// Actions handed over from any thread, run on the main loop by <see cref="MainLoopPump"/> at the next
/// frame, in the order they came.
/// </summary>
public sealed class MainLoopExecutor : IMainLoopExecutor
{
    readonly ConcurrentQueue<Action> pending = new();

    public void ExecuteInUpdate(Action action) => pending.Enqueue(action);

    public int PendingCount => pending.Count;

    /// <summary>Runs what was handed over before this call; actions handed over meanwhile wait a frame.</summary>
    public void RunPending(Runtime.Logging.Log log)
    {
        for (var n = pending.Count; n > 0 && pending.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { log.Error($"A handed-over action failed: {e}"); }
        }
    }
}

/// <summary>Runs a <see cref="MainLoopExecutor"/>'s actions in every frame's per-frame steps.</summary>
public sealed class MainLoopPump : Component
{
    public MainLoopExecutor? Executor { get; set; }

    protected override void Step() => Executor?.RunPending(World.Log);
}
