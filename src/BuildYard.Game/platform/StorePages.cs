namespace BuildYard.Game.Platform;

/// <summary>Addresses of the app store's web pages, on the store host of the settings.</summary>
public static class StorePages
{
    /// <summary>The store page of an app: the store's address ending in the query key "id", then the escaped identifier.</summary>
    public static string AppPage(GameSettings settings, string packageIdentifier) =>
        $"https://{settings.StoreHost}/store/apps/details?id={Uri.EscapeDataString(packageIdentifier)}";
}
