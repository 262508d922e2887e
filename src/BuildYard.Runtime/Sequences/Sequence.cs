/*
 * Holds the state SequenceScheduler keeps between steps of one iterator; as an IAsyncWait, a
 * sequence can itself be yielded by another that waits for its end.
 */
using System.Collections;

namespace BuildYard.Runtime.Sequences;

/// <summary>One running timed sequence: a C# iterator that yields waits.</summary>
public sealed class Sequence : IAsyncWait
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal object? Waiting { get; set; }
    /// <summary>
    /// Set only for a WaitSeconds: 2 seconds yielded at game time 10 gives 12.
    /// </summary>
    internal double ResumeAt { get; set; }
    internal long YieldedFrame { get; set; }
    public bool IsDone { get; internal set; }

    /// <summary>
    /// Only sets the flag; the scheduler drops the sequence in its next Resume.
    /// </summary>
    public void Stop() => IsDone = true;
}
