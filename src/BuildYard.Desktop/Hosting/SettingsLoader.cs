using System.Globalization;
using System.Reflection;
using BuildYard.Game.Platform;
using Microsoft.Extensions.Configuration;

namespace BuildYard.Desktop.Hosting;

/// <summary>Reads <see cref="GameSettings"/>: every public property of it is a setting of that name.</summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "BUILDYARD_";

    static readonly PropertyInfo[] Properties = typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite).ToArray();

    public static readonly IReadOnlyList<string> Keys = Properties.Select(p => p.Name).ToArray();

    /// <summary>
    /// Reads settings.json, then environment variables (BUILDYARD_KEY), then "Key=Value" overrides from
    /// the command line; each later source wins. Keys are case-insensitive.
    /// </summary>
    public static GameSettings Load(string? jsonPath, IEnumerable<string> overrides, string environmentPrefix = EnvironmentPrefix)
    {
        var overrideList = overrides.ToList();
        foreach (var o in overrideList)
        {
            var key = o[..Math.Max(0, o.IndexOf('='))];
            if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                throw new SettingsException($"Unknown setting '{key}' (known: {string.Join(", ", Keys)})");
        }

        var builder = new ConfigurationBuilder();
        if (jsonPath is not null && File.Exists(jsonPath)) builder.AddJsonFile(Path.GetFullPath(jsonPath), optional: false, reloadOnChange: false);
        builder.AddEnvironmentVariables(environmentPrefix);
        builder.AddCommandLine(overrideList.ToArray());
        IConfiguration config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"{jsonPath}: {e.GetBaseException().Message}");
        }

        var settings = new GameSettings();
        foreach (var property in Properties)
        {
            var text = config[property.Name];
            if (text is null) continue;
            property.SetValue(settings, Parse(property.Name, property.PropertyType, text));
        }
        return settings;
    }

    static object Parse(string key, Type type, string text)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) return b;
            return text.Trim() switch
            {
                "1" => true,
                "0" => false,
                _ => throw new SettingsException($"Setting {key} must be true or false, not '{text}'"),
            };
        }
        if (type == typeof(int))
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
                ? i : throw new SettingsException($"Setting {key} must be a whole number, not '{text}'");
        if (type == typeof(double) || type == typeof(float))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                throw new SettingsException($"Setting {key} must be a number, not '{text}'");
            return type == typeof(float) ? (float)d : d;
        }
        if (type.IsEnum)
            return Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e!)
                ? e! : throw new SettingsException($"Setting {key} must be one of {string.Join(", ", Enum.GetNames(type))}, not '{text}'");
        throw new InvalidOperationException($"Setting {key} has a type the loader cannot read: {type.Name}");
    }
}

public sealed class SettingsException(string message) : Exception(message);
