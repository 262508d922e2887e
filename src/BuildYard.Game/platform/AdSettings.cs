namespace BuildYard.Game.Platform;

/// <summary>Whether an ad network runs: off sends and shows nothing; test shows labelled test adverts.</summary>
public enum AdNetworkMode { Off, Test }

/// <summary>
/// The settings of advertising, store links and the parental gate. The defaults send nothing and show
/// nothing: both networks off, and every way out of the game behind the parental gate.
/// </summary>
public sealed partial record GameSettings
{
    public AdNetworkMode PrimaryAdNetwork { get; init; } = AdNetworkMode.Off;
    /// <summary>Share of the test network's loads that succeed, 0..1.</summary>
    public double PrimaryAdFillRate { get; init; } = 1;
    public double PrimaryAdLoadDelaySeconds { get; init; } = 1;

    public AdNetworkMode SecondAdNetwork { get; init; } = AdNetworkMode.Off;
    public double SecondAdFillRate { get; init; } = 1;
    public double SecondAdLoadDelaySeconds { get; init; } = 1;
    /// <summary>The placement ids the second test network serves, comma-separated.</summary>
    public string SecondAdPlacements { get; init; } = "video,rewardedVideo";

    /// <summary>A grown-up's press-and-hold check before a page opens or the adverts are removed.</summary>
    public bool ParentalGate { get; init; } = true;

    // The publisher accounts' store and privacy pages (the store host is StoreHost).
    public string OrlundDeveloperId { get; init; } = "1000000000000000001";
    public string QuillonDeveloperId { get; init; } = "1000000000000000003";
    public string DunmereDeveloperId { get; init; } = "1000000000000000004";
    public string HalvixDeveloperId { get; init; } = "1000000000000000005";
    public string VessmarkDeveloperName { get; init; } = "Vessmark Games";
    public string MorwentDeveloperName { get; init; } = "Morwent Studio";
    public string OrlundPrivacyHost { get; init; } = "orlund.example.com";
    /// <summary>The maker's own host, whose privacy page Vessmark and Quillon share.</summary>
    public string MakerPrivacyHost { get; init; } = "maker.example.com";
    public string DunmerePrivacyHost { get; init; } = "dunmere.example.com";
    public string HalvixPrivacyHost { get; init; } = "halvix.example.com";
    public string MorwentPrivacyHost { get; init; } = "morwent.example.com";
}
