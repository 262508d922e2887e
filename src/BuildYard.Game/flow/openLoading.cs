using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>A control that opens a loading screen, hiding the cross-promotion icon first.</summary>
public sealed class openLoading : Component
{
    public SceneObject loadingCnavas = null!;

    public void loadShow()
    {
        AdRequests.Of(World)?.HideCP();
        World.Log.Info("hide cp");
        loadingCnavas.SetActive(true);
    }
}
