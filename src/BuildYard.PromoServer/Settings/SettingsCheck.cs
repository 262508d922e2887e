using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Npgsql;

namespace BuildYard.PromoServer.Settings;

/// <summary>
/// Checks the settings before anything starts: every key given in appsettings.json, a PROMO_* variable
/// or on the command line must be one the server knows, and every known value must be usable. Each
/// problem is one line naming the key and its source.
/// </summary>
public static partial class SettingsCheck
{
    public const string EnvironmentPrefix = "PROMO_";

    static readonly Dictionary<string, Func<string, string?>> Values = new(StringComparer.OrdinalIgnoreCase)
    {
        ["AdsStatus"] = v => v is "Yes" or "No" ? null : "must be Yes or No",
        ["DataFolder"] = _ => null,
        ["PostgresConnection"] = ConnectionProblem,
        ["AdminKey"] = v => v.Length is 0 or >= 16 ? null : "must be empty (admin off) or at least 16 characters",
        ["LogFormat"] = v => v is "plain" or "json" ? null : "must be plain or json",
        ["TrustedProxies"] = ProxiesProblem,
        ["RateLimit:PerMinute"] = v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1_000_000
            ? null : "must be a whole number from 0 (off) to 1000000",
        ["Counts:FlushSeconds"] = v => double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s is >= 0.01 and <= 3600
            ? null : "must be a number of seconds from 0.01 to 3600, written like 1 or 0.5",
        ["Geo:City"] = _ => null,
        ["Geo:Country"] = _ => null,
        ["Geo:CountryCode"] = _ => null,
        ["Geo:Continent"] = _ => null,
        ["Geo:Region"] = _ => null,
        ["Geo:Lat"] = v => CoordinateProblem(v, 90),
        ["Geo:Lon"] = v => CoordinateProblem(v, 180),
        ["urls"] = _ => null,
        ["environment"] = _ => null,
    };

    // Sections handed to the framework as they are; their level names are still checked.
    static readonly string[] FrameworkSections = ["Logging", "Kestrel"];

    public static void ThrowIfInvalid(IConfigurationRoot configuration)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var provider in configuration.Providers)
        {
            if (Describe(provider) is not { } source) continue;
            foreach (var key in Keys(provider, null))
            {
                if (!Known(key)) problems.Add($"{Where(key, Named(source, key))}: unknown setting");
                else seen.Add(key);
            }
        }
        foreach (var key in seen)
        {
            var value = configuration[key] ?? "";
            var problem = Values.TryGetValue(key, out var check) ? check(value) : LogLevelProblem(key, value);
            if (problem is not null) problems.Add($"{Where(key, Named(Winner(configuration, key), key))}: {problem}");
        }
        if (problems.Count > 0) throw new SettingsException(problems.Distinct().ToList());
    }

    static string Where(string key, string? source) => $"setting {key} ({source ?? "default"})";

    // A variable is named as it is spelt for the shell (variables are mostly upper case).
    static string? Named(string? source, string key) =>
        source == EnvironmentSource ? "environment variable " + EnvironmentPrefix + key.Replace(":", "__").ToUpperInvariant() : source;

    const string EnvironmentSource = "environment";

    static bool Known(string key) =>
        Values.ContainsKey(key) || FrameworkSections.Any(s => key.StartsWith(s + ":", StringComparison.OrdinalIgnoreCase));

    /// <summary>The source whose value counts: the last provider that holds the key.</summary>
    static string? Winner(IConfigurationRoot configuration, string key) =>
        configuration.Providers.Reverse().Where(p => p.TryGet(key, out _)).Select(p => Describe(p) ?? "process environment").FirstOrDefault();

    /// <summary>A name for the sources the operator writes; null for the rest (the whole process environment).</summary>
    static string? Describe(IConfigurationProvider provider) => provider switch
    {
        JsonConfigurationProvider json => Path.GetFileName(json.Source.Path),
        CommandLineConfigurationProvider => "command line",
        EnvironmentVariablesConfigurationProvider env when env.ToString().Contains($"'{EnvironmentPrefix}'", StringComparison.Ordinal) =>
            EnvironmentSource,
        _ => null,
    };

    static IEnumerable<string> Keys(IConfigurationProvider provider, string? parent)
    {
        foreach (var child in provider.GetChildKeys([], parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var path = parent is null ? child : parent + ":" + child;
            var children = Keys(provider, path).ToList();
            if (children.Count == 0 || provider.TryGet(path, out _)) yield return path;
            foreach (var key in children) yield return key;
        }
    }

    static string? LogLevelProblem(string key, string value) =>
        key.StartsWith("Logging:", StringComparison.OrdinalIgnoreCase) && key.Contains(":LogLevel:", StringComparison.OrdinalIgnoreCase)
        && !Enum.TryParse<LogLevel>(value, ignoreCase: true, out _)
            ? "must be a log level (Trace, Debug, Information, Warning, Error, Critical, None)"
            : null;

    // The geolocation answer carries these as JSON numbers, so they must be spelt as one.
    static string? CoordinateProblem(string value, double limit) =>
        JsonNumber().IsMatch(value) && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && Math.Abs(n) <= limit
            ? null
            : $"\"{value}\" is not a number from -{limit} to {limit} written like 52.5200";

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    private static partial Regex JsonNumber();

    static string? ProxiesProblem(string value)
    {
        foreach (var item in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (!IPAddress.TryParse(item, out _) && !System.Net.IPNetwork.TryParse(item, out _))
                return $"\"{item}\" is not an address or network (such as 10.0.0.5 or 10.0.0.0/24)";
        return null;
    }

    // The value is never echoed: it may hold a password.
    static string? ConnectionProblem(string value)
    {
        if (value.Length == 0) return null;
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(value);
            return string.IsNullOrEmpty(builder.Host) ? "has no Host" : null;
        }
        catch (ArgumentException)
        {
            return "is not a PostgreSQL connection string (Host=...;Database=...;Username=...)";
        }
    }
}
