namespace BuildYard.PromoServer;

/// <summary>
/// The server's settings, read from appsettings.json, PROMO_* environment variables and the command line
/// (--AdsStatus=No, --PostgresConnection="Host=..."). Every key is checked at start (see SettingsCheck).
/// </summary>
public sealed class PromoServerOptions
{
    /// <summary>The loopback address the server listens on unless --urls says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5380";

    /// <summary>The biggest request body read; the game's forms are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The whole answer to "AdsStatus": exactly "Yes" lets the game show adverts.</summary>
    public string AdsStatus { get; set; } = "Yes";

    /// <summary>Where the database file and the rendered pictures live; default the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string; when set it is used instead of the embedded SQLite file.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>The operator's key for /admin; empty switches the admin routes off.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>"plain" (one line per entry) or "json" (one JSON object per line).</summary>
    public string LogFormat { get; set; } = "plain";

    /// <summary>Comma list of proxy addresses or networks whose X-Forwarded-For is believed; empty: none.</summary>
    public string TrustedProxies { get; set; } = "";

    public RateLimitOptions RateLimit { get; set; } = new();

    public CountsOptions Counts { get; set; } = new();

    /// <summary>What the local geolocation endpoint says about every caller.</summary>
    public GeoOptions Geo { get; set; } = new();

    public string ResolvedDataFolder => DataFolder.Length > 0
        ? Path.GetFullPath(DataFolder)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "BuildYard", "promo-server");
}

public sealed class RateLimitOptions
{
    /// <summary>Requests one client address may make per minute; 0 switches the limiter off.</summary>
    public int PerMinute { get; set; } = 120;
}

public sealed class CountsOptions
{
    /// <summary>
    /// Seconds between writes of the counts gathered in memory (and once more at shutdown). The dashboard's
    /// numbers lag other instances by up to this much.
    /// </summary>
    public double FlushSeconds { get; set; } = 1;
}

public sealed class GeoOptions
{
    public string City { get; set; } = "Berlin";
    public string Country { get; set; } = "Germany";
    public string CountryCode { get; set; } = "DE";
    public string Continent { get; set; } = "Europe";
    public string Region { get; set; } = "BE";
    public string Lat { get; set; } = "52.5200";
    public string Lon { get; set; } = "13.4050";
}
