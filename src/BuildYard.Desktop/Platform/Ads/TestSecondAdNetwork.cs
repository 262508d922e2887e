using BuildYard.Game.Platform;

namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// The second network's desktop stand-in: once initialised, each configured placement becomes ready
/// after the load delay with the fill rate's chance, and shows as a labelled test advert. Listeners hear
/// of it on the main loop.
/// </summary>
public sealed class TestSecondAdNetwork(TestAdvertScreen screen, TestAdLoader loader, IReadOnlyList<string> placements) : ISecondAdNetwork
{
    readonly List<ISecondAdNetworkListener> listeners = new();
    readonly HashSet<string> ready = new();
    bool initialised;

    public TestAdLoader Loader => loader;
    public (string AppId, bool TestMode)? InitializedWith { get; private set; }

    public void Initialize(string appId, bool testMode)
    {
        if (initialised) return;
        initialised = true;
        InitializedWith = (appId, testMode);
        screen.Attach();
        foreach (var placement in placements) LoadPlacement(placement);
    }

    void LoadPlacement(string placement) => loader.Load(filled => screen.Executor.ExecuteInUpdate(() =>
    {
        if (!filled)
        {
            Tell(l => l.OnNetworkError($"no fill for {placement}"));
            return;
        }
        ready.Add(placement);
        Tell(l => l.OnPlacementReady(placement));
    }));

    public void AddListener(ISecondAdNetworkListener listener) => listeners.Add(listener);

    public bool IsReady(string placementId) => ready.Contains(placementId);

    public void Show(string placementId)
    {
        if (!ready.Remove(placementId))
        {
            Tell(l => l.OnNetworkError($"{placementId} is not ready"));
            return;
        }
        Tell(l => l.OnPlacementStart(placementId));
        screen.ShowFullScreen(placementId, () =>
        {
            Tell(l => l.OnPlacementFinish(placementId, ShowResult.Finished));
            LoadPlacement(placementId);
        });
    }

    void Tell(Action<ISecondAdNetworkListener> call)
    {
        foreach (var listener in listeners.ToArray()) call(listener);
    }
}
