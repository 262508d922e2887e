using System.Collections;

namespace BuildYard.Runtime.Sequences;

/// <summary>
/// Runs timed sequences. Each frame, after the per-frame steps, every sequence whose wait is over resumes:
/// frame waits always, seconds waits by game time, async waits when done. A sequence ends when its
/// owner's object becomes inactive or is destroyed.
/// </summary>
public sealed class SequenceScheduler
{
    // Game-time comparisons allow for the rounding of summed frame deltas.
    const double TimeEpsilon = 1e-6;

    readonly World world;
    readonly List<Sequence> running = new();
    readonly List<Sequence> started = new();
    bool resuming;

    internal SequenceScheduler(World world) => this.world = world;

    public int Count => running.Count + started.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var sequence = new Sequence(owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Warning($"Sequence not started: {owner} is inactive");
            sequence.IsDone = true;
            return sequence;
        }
        Advance(sequence);
        if (!sequence.IsDone) (resuming ? started : running).Add(sequence);
        return sequence;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in running) if (s.Owner == owner) s.IsDone = true;
        foreach (var s in started) if (s.Owner == owner) s.IsDone = true;
    }

    /// <summary>Ends the sequences of every component whose object is no longer active.</summary>
    internal void StopInactive()
    {
        foreach (var s in running) if (!s.Owner.IsActiveAndEnabledForSequences()) s.IsDone = true;
        foreach (var s in started) if (!s.Owner.IsActiveAndEnabledForSequences()) s.IsDone = true;
    }

    internal void Resume()
    {
        resuming = true;
        var now = world.Clock.Time;
        var frame = world.Clock.FrameCount;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsDone) continue;
            // A destroyed or deactivated owner ends its sequences at once, whatever they wait for.
            if (!s.Owner.IsActiveAndEnabledForSequences()) { s.IsDone = true; continue; }
            if (s.YieldedFrame >= frame || !Ready(s, now)) continue;
            Advance(s);
        }
        resuming = false;
        running.RemoveAll(static s => s.IsDone);
        if (started.Count > 0)
        {
            running.AddRange(started);
            started.Clear();
        }
    }

    static bool Ready(Sequence s, double now) => s.Waiting switch
    {
        WaitSeconds => now + TimeEpsilon >= s.ResumeAt,
        IAsyncWait wait => wait.IsDone,
        _ => true,
    };

    void Advance(Sequence s)
    {
        if (!s.Owner.IsActiveAndEnabledForSequences()) { s.IsDone = true; return; }
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Error($"Sequence of {s.Owner} failed: {e}");
            more = false;
        }
        if (!more) { s.IsDone = true; return; }
        s.Waiting = s.Routine.Current;
        s.YieldedFrame = world.Clock.FrameCount;
        if (s.Waiting is WaitSeconds w) s.ResumeAt = world.Clock.Time + w.Seconds;
    }

    internal void Clear()
    {
        running.Clear();
        started.Clear();
    }
}

static class SequenceOwnerExtensions
{
    // Disabling a component does not end its sequences; deactivating or destroying its object does.
    public static bool IsActiveAndEnabledForSequences(this Component c) => !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
}
