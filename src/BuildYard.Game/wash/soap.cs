using BuildYard.Runtime;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>A soap spot: the sponge turns it into one bubble patch (template "soap") and it goes.</summary>
[Spawns(PatchTemplate)]
public sealed class soap : Component
{
    public const string PatchTemplate = "soap";

    public SceneObject? bubblesContainer;
    public AudioSource? ads;

    protected override void Start() => bubblesContainer = World.Find("bubbleContainer");

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.Tag != "spunch") return;
        var place = Transform.Position;
        // Without its patch (a broken template, logged) the spot still counts, so the wash can finish.
        var patch = Effects.Spawn(World, PatchTemplate, place, "soap");
        if (patch is not null)
        {
            patch.SetParent(bubblesContainer);
            patch.Transform.Position = place;
        }
        if (World.Singletons.Get<gameManagerWash>() is { } manager) manager.BubblesCount++;
        ads = patch?.GetComponent<AudioSource>();
        ads?.Play();
        World.Destroy(SceneObject);
    }
}
