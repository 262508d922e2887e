using System.Net;
using System.Net.NetworkInformation;
using BuildYard.Game.Platform;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// The desktop as a device: the package identifier is a setting, the screen's orientation follows the
/// window's shape (landscape without a window), and the network counts as reachable when the machine
/// has a working network interface, or when the promotion server lives on this machine.
/// </summary>
public sealed class DesktopDevice(GameSettings settings, Func<(int Width, int Height)?> windowSize) : IDevice
{
    public string PackageIdentifier => settings.PackageIdentifier;

    public NetworkReachability Reachability =>
        IsLoopback(settings.PromotionServerUrl) || NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    public ScreenOrientation Orientation => windowSize() is { } size && size.Height > size.Width
        ? ScreenOrientation.Portrait
        : ScreenOrientation.LandscapeLeft;

    static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
