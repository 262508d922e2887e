/*
 * Merges a JSON file, prefixed environment variables and command-line overrides into one immutable
 * record. Load first rejects overrides with unknown keys, then builds the configuration and copies
 * each value out, falling back to the property initialisers for absent keys. Bad input surfaces as
 * SettingsException.
 */
using Microsoft.Extensions.Configuration;

namespace BuildYard.Desktop.Hosting;

/// <summary>The build's settings: addresses of outside services, accounts and switches.</summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "BUILDYARD_";

    public string PromotionServerUrl { get; init; } = "";
    public string GeolocationUrl { get; init; } = "";
    public string StoreHost { get; init; } = "";
    public string PublisherAccount { get; init; } = "";
    public string TargetingKeyword { get; init; } = "";
    public string PackageIdentifier { get; init; } = "com.buildyard.game";
    public bool TestMode { get; init; } = true;

    /// <summary>
    /// Override keys are checked against this list. A new property must be added here, or its
    /// override is refused, and also in Load, or its configured value is not read.
    /// </summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        nameof(PromotionServerUrl), nameof(GeolocationUrl), nameof(StoreHost), nameof(PublisherAccount),
        nameof(TargetingKeyword), nameof(PackageIdentifier), nameof(TestMode),
    ];

    /// <summary>
    /// Reads settings.json, then environment variables (BUILDYARD_KEY), then "Key=Value" overrides from
    /// the command line; each later source wins. Keys are case-insensitive.
    /// </summary>
    public static GameSettings Load(string? jsonPath, IEnumerable<string> overrides, string environmentPrefix = EnvironmentPrefix)
    {
        var overrideList = overrides.ToList();
        foreach (var o in overrideList)
        {
            // Without an equals sign IndexOf gives -1, which Max turns into 0, so the key is empty
            // and is rejected below. "TestMode=0" has the sign at index 8 and gives "TestMode".
            var key = o[..Math.Max(0, o.IndexOf('='))];
            if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                throw new SettingsException($"Unknown setting '{key}' (known: {string.Join(", ", Keys)})");
        }

        var builder = new ConfigurationBuilder();
        // A missing file is skipped, leaving the other sources and the defaults. The full path
        // matters because the builder resolves relative paths against its own base path, not the
        // working folder.
        if (jsonPath is not null && File.Exists(jsonPath)) builder.AddJsonFile(Path.GetFullPath(jsonPath), optional: false, reloadOnChange: false);
        builder.AddEnvironmentVariables(environmentPrefix);
        // Added last because a later source overrides an earlier one for the same key.
        builder.AddCommandLine(overrideList.ToArray());
        IConfiguration config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"{jsonPath}: {e.GetBaseException().Message}");
        }

        // A fresh instance carries the initialisers' values, so defaults are stated only once.
        var defaults = new GameSettings();
        return new GameSettings
        {
            PromotionServerUrl = config[nameof(PromotionServerUrl)] ?? defaults.PromotionServerUrl,
            GeolocationUrl = config[nameof(GeolocationUrl)] ?? defaults.GeolocationUrl,
            StoreHost = config[nameof(StoreHost)] ?? defaults.StoreHost,
            PublisherAccount = config[nameof(PublisherAccount)] ?? defaults.PublisherAccount,
            TargetingKeyword = config[nameof(TargetingKeyword)] ?? defaults.TargetingKeyword,
            PackageIdentifier = config[nameof(PackageIdentifier)] ?? defaults.PackageIdentifier,
            TestMode = ParseBool(config[nameof(TestMode)], defaults.TestMode),
        };
    }

    /// <summary>
    /// Null means no source set the key. TryParse accepts true and false in any case; "1" and "0"
    /// are matched after trimming, and other text such as "yes" throws.
    /// </summary>
    static bool ParseBool(string? text, bool fallback)
    {
        if (text is null) return fallback;
        if (bool.TryParse(text, out var b)) return b;
        return text.Trim() switch
        {
            "1" => true,
            "0" => false,
            _ => throw new SettingsException($"Setting {nameof(TestMode)} must be true or false, not '{text}'"),
        };
    }
}

public sealed class SettingsException(string message) : Exception(message);
