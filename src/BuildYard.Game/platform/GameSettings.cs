namespace BuildYard.Game.Platform;

/// <summary>
/// The build's settings: addresses of outside services, accounts and switches. The host reads them from
/// content/settings.json, the environment and the command line, and hands them to the world as a service;
/// every public property here is a setting of that name. Empty addresses mean "send nothing".
/// </summary>
public sealed partial record GameSettings
{
    public string PromotionServerUrl { get; init; } = "";
    public string GeolocationUrl { get; init; } = "";
    public string StoreHost { get; init; } = "";
    public string PublisherAccount { get; init; } = "";
    public string TargetingKeyword { get; init; } = "";
    public string PackageIdentifier { get; init; } = "com.buildyard.game";
    public bool TestMode { get; init; } = true;
    /// <summary>Sound output: auto (when a sound device seems to be there), on (always try), off.</summary>
    public AudioOutput Audio { get; init; } = AudioOutput.Auto;

    /// <summary>A web request that has not finished after this many seconds fails.</summary>
    public int WebTimeoutSeconds { get; init; } = 30;

    /// <summary>The settings of the world (set by the host, or its declared default).</summary>
    public static GameSettings Of(BuildYard.Runtime.World world) => world.Services.Require<GameSettings>();
}

public enum AudioOutput { Auto, On, Off }
