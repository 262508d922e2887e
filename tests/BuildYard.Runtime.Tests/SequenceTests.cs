/*
 * Steps a headless host frame by frame to pin down when sequences on a scene object advance,
 * finish or end. Tests take a fresh host, a Recorder and its journal from Setup, start sequences,
 * step, then read the journal or the world's sequence count. The frame counts given to Step are
 * therefore part of what is asserted.
 */
using BuildYard.Runtime.Hosting;

namespace BuildYard.Runtime.Tests;

public class SequenceTests
{
    static (HeadlessHost host, Recorder r, List<string> journal) Setup()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        Recorder r = null!;
        host.Build(w => r = Build.Record(w.CreateObject("seq"), journal));
        // Gets the object's first frame over with, so that after the clear the journal holds only
        // what the test itself causes.
        host.Step();
        journal.Clear();
        return (host, r, journal);
    }

    [Fact]
    public void A_seconds_wait_stands_still_at_time_scale_zero_while_frame_waits_go_on()
    {
        var (host, r, journal) = Setup();
        using var _ = host;
        r.StartSequence(r.AfterSeconds(2f));
        r.StartSequence(r.Ticker());

        host.Step(60);
        host.World.Clock.TimeScale = 0;
        host.Step(600);
        Assert.DoesNotContain("seq.waited", journal);
        // One tick as the sequence starts, then one per frame, frozen or not: 1 + 60 + 600.
        Assert.Equal(661, journal.Count(e => e.StartsWith("seq.tick")));

        host.World.Clock.TimeScale = 1;
        // Half the wait passed in the first 60 frames and none in the frozen 600, so 60 more are
        // due.
        host.Step(59);
        Assert.DoesNotContain("seq.waited", journal);
        host.Step();
        Assert.Contains("seq.waited", journal);
    }

    [Fact]
    public void A_two_second_wait_at_sixty_frames_ends_on_frame_120()
    {
        var (host, r, journal) = Setup();
        using var _ = host;
        r.StartSequence(r.AfterSeconds(2f));
        host.Step(119);
        Assert.DoesNotContain("seq.waited", journal);
        host.Step();
        Assert.Contains("seq.waited", journal);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_and_reactivating_does_not_revive_them()
    {
        var (host, r, journal) = Setup();
        using var _ = host;
        r.StartSequence(r.Ticker());
        r.StartSequence(r.AfterSeconds(0.5f));
        host.Step(2);
        r.SceneObject.SetActive(false);
        host.Step(60);
        r.SceneObject.SetActive(true);
        host.Step(60);
        // One tick at the start plus two frames. The half-second wait needs 30 frames, so the 60
        // after reactivation would have finished it had it survived.
        Assert.Equal(3, journal.Count(e => e.StartsWith("seq.tick")));
        Assert.DoesNotContain("seq.waited", journal);
        Assert.Equal(0, host.World.Sequences.Count);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_sequences_at_once_whatever_they_wait_for()
    {
        var (host, r, _) = Setup();
        using var _ = host;
        r.StartSequence(r.AfterSeconds(100f));
        // Nothing completes this task, so only the destruction can end the wait.
        r.StartSequence(WaitFor(new TaskCompletionSource().Task, []));
        host.World.Destroy(r.SceneObject);
        host.Step(2);
        Assert.Equal(0, host.World.Sequences.Count);
    }

    [Fact]
    public void A_sequence_can_wait_for_an_async_operation()
    {
        var (host, r, journal) = Setup();
        using var _ = host;
        var gate = new TaskCompletionSource();
        r.StartSequence(WaitFor(gate.Task, journal));
        host.Step(30);
        Assert.DoesNotContain("done", journal);
        gate.SetResult();
        host.Step();
        Assert.Contains("done", journal);
    }

    static System.Collections.IEnumerator WaitFor(Task task, List<string> journal)
    {
        yield return Sequences.Wait.For(task);
        journal.Add("done");
    }
}
