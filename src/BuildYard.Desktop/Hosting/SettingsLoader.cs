using System.Globalization;
using System.Reflection;
using System.Text.Json;
using BuildYard.Game.Platform;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;

namespace BuildYard.Desktop.Hosting;

/// <summary>Reads <see cref="GameSettings"/>: every public property of it is a setting of that name.</summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "BUILDYARD_";
    /// <summary>The largest settings file read: a few dozen keys take a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly PropertyInfo[] Properties = typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite).ToArray();

    public static readonly IReadOnlyList<string> Keys = Properties.Select(p => p.Name).ToArray();

    /// <summary>
    /// Reads settings.json, then the user's own settings file (the grown-ups' corner writes it), then
    /// environment variables (BUILDYARD_KEY), then "Key=Value" overrides from the command line; each later
    /// source wins. Keys are case-insensitive. An unknown key or a value that does not read is an error
    /// naming its source: the file and line, the variable, or the option. A fault in the user's file is a
    /// <see cref="UserSettingsException"/>, so the caller can set that file aside and go on without it.
    /// </summary>
    /// <param name="jsonName">How messages name the file (default: its path).</param>
    /// <param name="userJsonPath">The per-user settings file; absent is fine.</param>
    public static GameSettings Load(string? jsonPath, IEnumerable<string> overrides, string environmentPrefix = EnvironmentPrefix, string? jsonName = null,
        string? userJsonPath = null)
    {
        var user = userJsonPath is not null && (File.Exists(userJsonPath) || Directory.Exists(userJsonPath)) ? Path.GetFullPath(userJsonPath) : null;
        if (user is not null)
        {
            // Checked on its own first: its faults are the user's file's, not the studio's.
            try { Read([(user, user)], null, []); }
            catch (SettingsException e) { throw new UserSettingsException(user, e.Message); }
            catch (UnauthorizedAccessException e) { throw new UserSettingsException(user, $"{user}: {e.Message}"); }
        }
        var json = jsonPath is not null && File.Exists(jsonPath) ? Path.GetFullPath(jsonPath) : null;
        var files = new List<(string Path, string Name)>();
        if (json is not null) files.Add((json, jsonName ?? jsonPath!));
        if (user is not null) files.Add((user, user));
        return Read(files, environmentPrefix, overrides.ToArray());
    }

    static GameSettings Read(IReadOnlyList<(string Path, string Name)> files, string? environmentPrefix, string[] overrides)
    {
        foreach (var (path, name) in files)
            if (!Content.Indexing.RegularFiles.IsRegular(path))
                throw new SettingsException($"{name}: not a regular file");
            else if (new FileInfo(path).Length is var size and > MaxFileBytes)
                throw new SettingsException($"{name}: the file is {size} bytes; settings are read from at most {MaxFileBytes} bytes");

        var builder = new ConfigurationBuilder();
        foreach (var (path, _) in files) builder.AddJsonFile(path, optional: false, reloadOnChange: false);
        if (environmentPrefix is not null) builder.AddEnvironmentVariables(environmentPrefix);
        builder.AddCommandLine(overrides);
        IConfigurationRoot config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // The file at fault is the first that does not read on its own; one that parses but is not an
            // object (a top-level list) is named at its first token.
            var fault = files.FirstOrDefault(f => !Parses(f.Path));
            fault = fault.Name is null ? files.LastOrDefault() : fault;
            var line = e.GetBaseException() is JsonException { LineNumber: { } l } ? $":{l + 1}"
                : fault.Path is not null ? $":{FirstTokenLine(fault.Path)}" : "";
            throw new SettingsException($"{fault.Name}{line}: {e.GetBaseException().Message}");
        }

        // The JSON providers come first, in the order of the files.
        var fileOf = new Dictionary<IConfigurationProvider, (string Name, Dictionary<string, int> Lines)>();
        var jsonProviders = config.Providers.OfType<JsonConfigurationProvider>().ToList();
        for (var i = 0; i < jsonProviders.Count && i < files.Count; i++) fileOf[jsonProviders[i]] = (files[i].Name, KeyLines(files[i].Path));
        string Source(IConfigurationProvider provider, string key) => provider switch
        {
            JsonConfigurationProvider when fileOf.TryGetValue(provider, out var file) => $"{file.Name}:{file.Lines.GetValueOrDefault(key, 1)}",
            EnvironmentVariablesConfigurationProvider => $"environment variable {environmentPrefix}{key}",
            _ => $"--set {key}",
        };

        // Every wrong setting is reported at once, so one run shows them all.
        var wrong = new List<string>();
        foreach (var provider in config.Providers)
            foreach (var key in provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
                if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                    wrong.Add($"{Source(provider, key)}: Unknown setting '{key}' (known: {string.Join(", ", Keys)})");

        var settings = new GameSettings();
        foreach (var property in Properties)
        {
            // The last source that sets the key wins, and is the one an error names.
            var provider = config.Providers.LastOrDefault(p => p.TryGet(property.Name, out _));
            if (provider is null || !provider.TryGet(property.Name, out var text) || text is null) continue;
            try { property.SetValue(settings, Parse(property.Name, property.PropertyType, text)); }
            catch (SettingsException e)
            {
                var asWritten = provider.GetChildKeys([], null).FirstOrDefault(k => string.Equals(k, property.Name, StringComparison.OrdinalIgnoreCase));
                wrong.Add($"{Source(provider, asWritten ?? property.Name)}: {e.Message}");
            }
        }
        if (wrong.Count > 0) throw new SettingsException(string.Join(Environment.NewLine, wrong));
        return settings;
    }

    static bool Parses(string path)
    {
        try
        {
            using var _ = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The line of each top-level key of a JSON file, for messages.</summary>
    static Dictionary<string, int> KeyLines(string path)
    {
        var lines = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var bytes = File.ReadAllBytes(path);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1)
                    lines.TryAdd(reader.GetString()!, 1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n'));
        }
        catch (JsonException) { }  // the configuration reader has said what is wrong
        return lines;
    }

    static int FirstTokenLine(string path)
    {
        var line = 1;
        using var reader = new StreamReader(path);
        for (var c = reader.Read(); c >= 0 && char.IsWhiteSpace((char)c) || c == '\uFEFF'; c = reader.Read())
            if (c == '\n') line++;
        return line;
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

public class SettingsException(string message) : Exception(message);

/// <summary>The user's own settings file does not read; <see cref="Path"/> is that file.</summary>
public sealed class UserSettingsException(string path, string message) : SettingsException(message)
{
    public string Path { get; } = path;
}
