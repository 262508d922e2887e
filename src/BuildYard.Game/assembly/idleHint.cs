using System.Numerics;
using BuildYard.Game.Platform;
using BuildYard.Runtime;

namespace BuildYard.Game.AssemblyStage;

/// <summary>
/// A gentle reminder during an assembly: after <see cref="idleSeconds"/> of game time without a
/// placement, the next part still loose (the lowest number) and its outline bounce softly until the
/// child touches a part; a placement or a touch starts the wait again. The family setting
/// <c>IdleHint</c> turns it off. Works on whichever assembly stage is running (the published
/// <see cref="gameManager"/>), so one hint serves every level.
/// </summary>
public sealed class idleHint : Component
{
    public float idleSeconds = 6f;
    /// <summary>How much bigger the part grows at the top of a bounce.</summary>
    public float bounce = 0.15f;
    public float bouncesPerSecond = 1.6f;

    bool on;
    gameManager? stage;
    int placed = -1;
    float idle;
    float phase;
    draging? part;
    Transform? outline;
    Vector3 partScale, outlineScale;

    /// <summary>The part that bounces now, or null while the hint waits.</summary>
    public draging? Showing => part;

    protected override void Start() => on = GameSettings.Of(World).IdleHint;

    protected override void Step()
    {
        if (!on) return;
        var manager = World.Singletons.Get<gameManager>();
        if (manager is null || manager.fin >= manager.finLimit || !manager.SceneObject.ActiveInHierarchy)
        {
            Stop();
            stage = null;
            return;
        }
        var touching = World.Pointer.Held?.GetComponent<draging>() is not null;
        if (manager != stage || manager.fin != placed || touching)
        {
            Stop();
            stage = manager;
            placed = manager.fin;
            idle = 0f;
            return;
        }
        if (part is null)
        {
            idle += World.Clock.DeltaTime;
            if (idle >= idleSeconds) Begin(manager);
            return;
        }
        phase += World.Clock.DeltaTime;
        var grow = 1f + bounce * MathF.Abs(MathF.Sin(phase * bouncesPerSecond * MathF.PI));
        part.Transform.LocalScale = partScale * grow;
        if (outline is not null) outline.LocalScale = outlineScale * grow;
    }

    void Begin(gameManager manager)
    {
        for (var i = 0; i < manager.parts.Length; i++)
        {
            var candidate = manager.parts[i];
            if (!candidate.SceneObject.ActiveSelf) continue;   // placed parts switch themselves off
            part = candidate;
            partScale = candidate.Transform.LocalScale;
            outline = i < manager.images.Length ? manager.images[i].Transform : null;
            if (outline is not null) outlineScale = outline.LocalScale;
            phase = 0f;
            return;
        }
    }

    void Stop()
    {
        if (part is null) return;
        // A part just picked up has taken the size its press gives it; leave that alone.
        if (World.Pointer.Held != part.SceneObject) part.Transform.LocalScale = partScale;
        if (outline is not null) outline.LocalScale = outlineScale;
        part = null;
        outline = null;
    }
}
