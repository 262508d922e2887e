namespace BuildYard.Game.Platform;

/// <summary>How a showing of the second network ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>The second ad network: placements by id that report themselves ready, shown on request.</summary>
public interface ISecondAdNetwork
{
    void Initialize(string appId, bool testMode);
    void AddListener(ISecondAdNetworkListener listener);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>What the second network tells its listeners, on the main loop.</summary>
public interface ISecondAdNetworkListener
{
    void OnPlacementReady(string placementId);
    void OnNetworkError(string message);
    void OnPlacementStart(string placementId);
    void OnPlacementFinish(string placementId, ShowResult result);
}
