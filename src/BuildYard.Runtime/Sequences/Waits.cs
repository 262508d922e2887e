namespace BuildYard.Runtime.Sequences;

/// <summary>Anything a sequence can wait on until it reports done (scene loads, web requests).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Waits for game seconds: stretches with the time scale and stands still at 0.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield values for timed sequences.</summary>
public static class Wait
{
    /// <summary>Resume next frame (yielding null does the same).</summary>
    public static readonly object Frame = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static IAsyncWait For(Task task) => new TaskWait(task);

    sealed class TaskWait(Task task) : IAsyncWait
    {
        public bool IsDone => task.IsCompleted;
    }
}
