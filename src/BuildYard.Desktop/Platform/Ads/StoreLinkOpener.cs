using BuildYard.Game.Platform;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// Store links on the desktop: "market://details?id=" has no handler here, so it opens the store's web
/// page for that identifier instead; apart from that only https pages leave the game.
/// </summary>
public sealed class StoreLinkOpener(IUrlOpener inner, GameSettings settings, Log log) : IUrlOpener
{
    const string Market = "market://details?id=";

    public void Open(string url)
    {
        if (url.StartsWith(Market, StringComparison.Ordinal))
            url = StorePages.AppPage(settings, Uri.UnescapeDataString(url[Market.Length..]));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            log.Warning("Not opened: only https pages leave the game");
            return;
        }
        inner.Open(url);
    }
}
