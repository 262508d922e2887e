using System.Text.Json;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// The user's own settings.json: only the choices a grown-up makes in the corner (and where the window
/// was), written atomically (a temporary file renamed over the old one). A file that does not read is
/// moved aside so the next write starts clean. A folder that cannot be written is logged once and the
/// game plays on with the choices held in memory.
/// </summary>
public sealed class UserSettingsFile(string folder, Log log) : IUserSettingsWriter
{
    /// <summary>The choices this file can hold; everything else stays the studio's (content/settings.json).</summary>
    static readonly (string Key, Func<GameSettings, object> Value)[] Choices =
    [
        (nameof(GameSettings.MusicVolume), s => s.MusicVolume), (nameof(GameSettings.EffectsVolume), s => s.EffectsVolume),
        (nameof(GameSettings.FullScreen), s => s.FullScreen), (nameof(GameSettings.Language), s => s.Language),
        (nameof(GameSettings.ChildLock), s => s.ChildLock), (nameof(GameSettings.IdleHint), s => s.IdleHint),
        (nameof(GameSettings.ParentalGate), s => s.ParentalGate),
        (nameof(GameSettings.WindowWidth), s => s.WindowWidth), (nameof(GameSettings.WindowHeight), s => s.WindowHeight),
        (nameof(GameSettings.WindowX), s => s.WindowX), (nameof(GameSettings.WindowY), s => s.WindowY),
    ];

    // What the file held, as written, plus what this run changed: a value that came from the studio's
    // file, the environment or --set is never copied into the user's file unless the user changed it.
    readonly Dictionary<string, string> chosen = new(StringComparer.OrdinalIgnoreCase);
    GameSettings? start;

    bool failedBefore;

    public string Path { get; } = System.IO.Path.Combine(folder, SettingsLoader.FileName);

    static string JsonText(object value) => value switch
    {
        bool b => b ? "true" : "false",
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value.ToString() ?? "", UserSettingsJson.Default.String),
    };

    /// <summary>Moves a damaged file out of the way; returns its new name, or why it stayed.</summary>
    public string SetAside()
    {
        var aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            if (Directory.Exists(Path)) Directory.Move(Path, aside);
            else File.Move(Path, aside);
            return System.IO.Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(it could not be moved: {e.Message})";
        }
    }

    /// <summary>Remembers the settings the run started with and what the (readable) file holds.</summary>
    public void Begin(GameSettings startedWith)
    {
        start = startedWith;
        chosen.Clear();
        if (!File.Exists(Path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var property in document.RootElement.EnumerateObject()) chosen[property.Name] = property.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
    }

    public bool Write(GameSettings settings)
    {
        foreach (var (key, value) in Choices)
        {
            var now = value(settings);
            if (start is null || !Equals(now, value(start))) chosen[key] = JsonText(now);
        }
        var temp = $"{Path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (key, text) in chosen)
                    {
                        json.WritePropertyName(key);
                        json.WriteRawValue(text);
                    }
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            failedBefore = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            // Said once: every slider release would say it again.
            if (!failedBefore) log.Warning($"Settings not saved to {Path}: {e.Message}; the choices hold until the game ends");
            failedBefore = true;
            return false;
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class UserSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
