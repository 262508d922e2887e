using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>
/// The platform services a host registered in <see cref="World.Services"/>. A missing one is null: the
/// component then acts as a device without network would (it logs and ends its chain).
/// </summary>
public static class PlatformServices
{
    public static IWebClient? Web(World world) => world.Services.Get<IWebClient>();
    public static IUrlOpener? Urls(World world) => world.Services.Get<IUrlOpener>();
    public static IDevice? Device(World world) => world.Services.Get<IDevice>();

    /// <summary>True when a device is registered and reports mobile data or a local network.</summary>
    public static bool IsReachable(World world) =>
        Device(world) is { Reachability: not NetworkReachability.NotReachable };

    /// <summary>The package identifier of the device service, else the setting.</summary>
    public static string PackageIdentifier(World world) =>
        Device(world)?.PackageIdentifier ?? GameSettings.Of(world).PackageIdentifier;
}
