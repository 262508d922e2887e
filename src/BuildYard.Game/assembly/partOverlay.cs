using BuildYard.Runtime;

namespace BuildYard.Game.AssemblyStage;

/// <summary>Shows and hides an overlay object at marked frames of an animation.</summary>
public sealed class partOverlay : Component
{
    public SceneObject part = null!;

    protected override void Start() => part.SetActive(false);

    public void partOverset() => part.SetActive(true);

    public void NopartOverset() => part.SetActive(false);
}
