namespace BuildYard.Game.Platform;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

public enum ScreenOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDevice
{
    /// <summary>This app's own package identifier.</summary>
    string PackageIdentifier { get; }
    NetworkReachability Reachability { get; }
    ScreenOrientation Orientation { get; }
}
