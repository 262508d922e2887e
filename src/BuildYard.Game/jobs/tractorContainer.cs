using BuildYard.Runtime;

namespace BuildYard.Game.Jobs;

/// <summary>
/// Ends a level: hides the finish panel at the start, and on <see cref="finish"/> shows it, asks for the
/// cross-promotion icon and removes its own object, so the finish happens once.
/// </summary>
public sealed class tractorContainer : Component
{
    public SceneObject? finPanal;

    protected override void Start()
    {
        if (finPanal is not null) finPanal.SetActive(false);
    }

    public void finish()
    {
        finPanal!.SetActive(true);
        World.Log.Info("show cp");
        AdRequests.Of(World)?.ShowCP();
        World.Destroy(SceneObject);
    }
}
