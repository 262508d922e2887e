using BuildYard.Game.Platform;

namespace BuildYard.Game.Promo;

/// <summary>
/// Addresses on the promotion server: its base URL (a setting) followed by a path. With no base URL
/// every address is empty, and an empty address sends nothing.
/// </summary>
public static class PromoAddresses
{
    public const string CpManagerPath = "cp/cp_manager.php";
    public const string IconsPath = "cp/icons/";
    public const string TavoAdsPath = "tavo_ads/tavoads.php";
    public const string BannersPath = "tavo_ads/app_banners/";

    public static bool HasServer(GameSettings settings) => settings.PromotionServerUrl.Length > 0;

    /// <summary>The base URL followed by the path ("" without a base URL); a missing final "/" is added.</summary>
    public static string On(GameSettings settings, string path)
    {
        var root = settings.PromotionServerUrl;
        if (root.Length == 0) return "";
        return root.EndsWith('/') ? root + path : root + "/" + path;
    }

    /// <summary>
    /// The picture of an app below a folder address. Identifiers come from the server's replies, so they
    /// are escaped: "../x" or "a?b#c" stays one file name inside the folder and cannot change the query.
    /// </summary>
    public static string Picture(string folder, string identifier) => folder + Uri.EscapeDataString(identifier) + ".png";

    /// <summary>
    /// A request's name for the log: the address's last path segment, without its query. The query goes
    /// first, so an access key in it never reaches the log.
    /// </summary>
    public static string RequestName(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
