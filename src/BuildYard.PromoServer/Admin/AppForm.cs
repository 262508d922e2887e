using System.Text.RegularExpressions;
using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer.Admin;

/// <summary>The texts of an app as the operator typed them, checked the way the game will use them.</summary>
public static partial class AppForm
{
    public const int MaxHeading = 80;
    public const int MaxSubtitle = 160;

    /// <summary>An app's package identifier: dotted names, as the app stores have them.</summary>
    public static bool IsPackageIdentifier(string text) => text.Length <= 150 && PackageIdentifier().IsMatch(text);

    public static PromotedApp? Read(IFormCollection form, List<string> problems)
    {
        var identifier = form["identifier"].ToString().Trim();
        var heading = form["heading"].ToString().Trim();
        var subtitle = form["subtitle"].ToString().Trim();
        var countries = form["countries"].ToString().Trim();
        if (!IsPackageIdentifier(identifier)) problems.Add("The identifier must be a package name such as com.example.app.");
        CheckText("heading", heading, MaxHeading, problems);
        CheckText("subtitle", subtitle, MaxSubtitle, problems);
        if (countries.Length == 0) countries = PromotedApp.Everywhere;
        if (countries != PromotedApp.Everywhere
            && !countries.Split(',', StringSplitOptions.TrimEntries).All(c => Country().IsMatch(c)))
            problems.Add("Countries must be * or a comma list of country names, such as Germany, Austria.");
        return problems.Count == 0 ? new PromotedApp(identifier, heading, subtitle, countries) : null;
    }

    // The game splits the advert at "$" and shows one line of each.
    static void CheckText(string name, string text, int max, List<string> problems)
    {
        if (text.Length == 0 || text.Length > max) problems.Add($"The {name} must have 1 to {max} characters.");
        else if (text.Contains('$') || text.Any(char.IsControl)) problems.Add($"The {name} may not hold \"$\" or line breaks.");
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageIdentifier();

    [GeneratedRegex(@"^[\p{L} .'-]{2,60}$")]
    private static partial Regex Country();
}
