using BuildYard.Game.Platform;

namespace BuildYard.Game.Ads;

/// <summary>
/// The store and privacy pages of the publisher accounts, from the settings. Every identifier is escaped,
/// so a setting cannot change the path or query. An account outside the six has no pages (null).
/// </summary>
public static class StoreLinks
{
    public const string RatePrefix = "market://details?id=";

    public static string RatePage(string packageIdentifier) => RatePrefix + Uri.EscapeDataString(packageIdentifier);

    public static string? MoreGames(GameSettings s, Store_Name account) => account switch
    {
        Store_Name.Orlund => ById(s, s.OrlundDeveloperId),
        Store_Name.Vessmark => ByName(s, s.VessmarkDeveloperName),
        Store_Name.Quillon => ById(s, s.QuillonDeveloperId),
        Store_Name.Dunmere => ById(s, s.DunmereDeveloperId),
        Store_Name.Halvix => ById(s, s.HalvixDeveloperId),
        Store_Name.Morwent => ByName(s, s.MorwentDeveloperName),
        _ => null,
    };

    public static string? PrivacyPage(GameSettings s, Store_Name account) => account switch
    {
        Store_Name.Orlund => Page(s.OrlundPrivacyHost, "privacypolicy.html"),
        Store_Name.Vessmark or Store_Name.Quillon => Page(s.MakerPrivacyHost, "privacy_policy.html"),
        Store_Name.Dunmere => Page(s.DunmerePrivacyHost, "privacy-policy/"),
        Store_Name.Halvix => Page(s.HalvixPrivacyHost, "privacy-policy"),
        Store_Name.Morwent => Page(s.MorwentPrivacyHost, "privacy-policy"),
        _ => null,
    };

    static string ById(GameSettings s, string id) => $"https://{s.StoreHost}/store/apps/dev?id={Uri.EscapeDataString(id)}";
    static string ByName(GameSettings s, string name) => $"https://{s.StoreHost}/store/apps/developer?id={Uri.EscapeDataString(name)}";
    static string Page(string host, string path) => $"https://{host.TrimEnd('/')}/{path}";
}
