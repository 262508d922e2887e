using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// The sponge (<see cref="brush"/> false) or the brush. The sponge follows the finger and bubbles over the
/// patches it makes; the brush moves only sideways, scrubs the patches away, and once none is left counts
/// its contacts with dirt spots. At eleven it glides back to its rest place and brings out the hose.
/// </summary>
public sealed class dragingspunch : Component
{
    /// <summary>Brush contacts with dirt spots that end the scrubbing.</summary>
    public const int DirtContacts = 11;
    const float ReturnShare = 0.03f;
    static readonly Color4 Scrubbed = Color4.FromBytes(255, 255, 255, 150);

    public bool brush;
    public Vector3 offset;
    public int dirtCount;
    public Collider2D? col;
    public SceneObject pos = null!;
    public SceneObject brushContainer = null!;
    public SceneObject waterPipe = null!;
    public SceneObject? bubbleParticle;
    public ParticleEffect? parts;
    public SceneObject? hint;
    public bool brushReturn;

    protected override void Start()
    {
        col = GetComponent<Collider2D>();
        bubbleParticle = World.Find("bubbleParticle");
        parts = bubbleParticle?.GetComponent<ParticleEffect>();
        parts?.Stop();
        hint = World.Find("instruction");
    }

    protected override void OnPress(PointerEvent pointer) => hint?.SetActive(false);

    protected override void OnDrag(PointerEvent pointer)
    {
        var camera = World.Camera;
        if (!brush)
        {
            Transform.Position = camera.ScreenToWorld(pointer.ScreenPosition) + offset;
            return;
        }
        if (dirtCount == DirtContacts) return;
        // The brush's own height stands in for the pointer's: only the sideways movement counts.
        Transform.Position = camera.ScreenToWorld(new Vector2(pointer.ScreenPosition.X, Transform.Position.Y)) + offset;
    }

    protected override void OnRelease(PointerEvent pointer)
    {
        if (dirtCount >= DirtContacts) brushReturn = true;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        var tag = other.SceneObject.Tag;
        if (!brush)
        {
            if (tag == "bubbles") parts?.Play();
            return;
        }
        if (tag == "dirt" && World.Singletons.Get<gameManagerWash>() is { BubblesCount: 0 })
        {
            dirtCount++;
            if (other.SceneObject.GetComponent<SpriteView>() is { } spot) spot.Color = Scrubbed;
        }
        if (tag == "bubbles")
        {
            if (World.Singletons.Get<gameManagerWash>() is { } manager) manager.BubblesCount--;
            World.Destroy(other.SceneObject);
        }
    }

    protected override void OnTriggerExit(Collider2D other) => parts?.Stop();

    protected override void Step()
    {
        if (brush && dirtCount > DirtContacts - 1)
        {
            AnimState.Set(SceneObject, 0);
            if (brushContainer.GetComponent<StateMachine>() is { } machine) machine.Enabled = false;
            if (col is not null) col.Enabled = false;
            GlideHome();
            waterPipe.SetActive(true);
            if (brushContainer.GetComponent<AudioSource>() is { } sound)
                sound.Volume = MathF.Max(0f, sound.Volume - 0.5f * World.Clock.DeltaTime);
        }
        if (brushReturn) GlideHome();
    }

    void GlideHome() => Transform.Position = Vector3.Lerp(Transform.Position, pos.Transform.Position, ReturnShare);
}
