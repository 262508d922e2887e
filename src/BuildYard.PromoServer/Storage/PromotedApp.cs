namespace BuildYard.PromoServer.Storage;

/// <summary>One of the maker's apps in the catalogue. <see cref="Countries"/> is "*" or a comma list of country names.</summary>
public sealed record PromotedApp(string Identifier, string Heading, string Subtitle, string Countries)
{
    public const string Everywhere = "*";

    /// <summary>A retired app is kept (its counts stay) but no longer promoted.</summary>
    public bool Retired { get; init; }

    public bool Serves(string country) =>
        Countries.Trim() == Everywhere
        || Countries.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Contains(country.Trim(), StringComparer.OrdinalIgnoreCase);
}
