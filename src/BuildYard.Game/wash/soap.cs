using BuildYard.Runtime;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>A soap spot: the sponge turns it into one bubble patch (template "soap") and it goes.</summary>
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
        var patch = World.Instantiate(PatchTemplate, place);
        patch.SetParent(bubblesContainer);
        patch.Transform.Position = place;
        if (gameManagerWash.Instance is { } manager) manager.BubblesCount++;
        ads = patch.GetComponent<AudioSource>();
        ads?.Play();
        World.Destroy(SceneObject);
    }
}
