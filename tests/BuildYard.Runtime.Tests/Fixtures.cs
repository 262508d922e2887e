/*
 * Supplies the probe component and the scene helpers that the runtime tests share. A Recorder
 * turns each callback into a line "label.what" in a list the test holds, so that one list compare
 * checks which calls came and in what order. Steps and ticks also carry the frame count, as in
 * "a.step@2".
 */
using System.Collections;
using System.Numerics;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Runtime.Tests;

/// <summary>Writes every runtime call it receives into a shared journal.</summary>
sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "r";

    void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void SetUp() => Note("setup");
    protected override void Start() => Note("start");
    protected override void Step() => Note($"step@{World.Clock.FrameCount}");
    protected override void OnTriggerEnter(Collider2D other) => Note($"enter:{other.SceneObject.Name}");
    protected override void OnTriggerExit(Collider2D other) => Note($"leave:{other.SceneObject.Name}");
    protected override void OnPress(PointerEvent pointer) => Note("press");
    protected override void OnDrag(PointerEvent pointer) => Note("drag");
    protected override void OnRelease(PointerEvent pointer) => Note("release");
    protected override void OnDestroyed() => Note("destroyed");

    /// <summary>
    /// Clips name this method through nameof, but the tests compare the journal text "ping", which
    /// a rename does not change.
    /// </summary>
    public void Ping() => Note("ping");
    public void Boom() => throw new InvalidOperationException("the boom handler broke");

    /// <summary>
    /// Never ends by itself: it notes one tick, then yields until the next frame.
    /// </summary>
    public IEnumerator Ticker()
    {
        while (true)
        {
            Note($"tick@{World.Clock.FrameCount}");
            yield return null;
        }
    }

    public IEnumerator AfterSeconds(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Note("waited");
    }
}

static class Build
{
    public static SceneObject Box(World w, string name, Vector2 at, Vector2 size, bool trigger = true)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Journal and label are set after AddComponent, so call this inside a build, where set-up
    /// comes later; otherwise the "setup" line would miss the shared list. The label defaults to
    /// the object's name.
    /// </summary>
    public static Recorder Record(SceneObject o, List<string> journal, string? label = null)
    {
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = label ?? o.Name;
        return r;
    }
}
