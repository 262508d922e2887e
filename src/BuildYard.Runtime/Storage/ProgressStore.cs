using System.Text.Json;
using BuildYard.Runtime.Logging;

namespace BuildYard.Runtime.Storage;

/// <summary>
/// The persistent integer key-value store. Absent keys read 0. <see cref="Save"/> writes progress.json
/// atomically (temporary file, flush to disk, rename), so a kill at any moment leaves the old or the new
/// file. A corrupt or unreadable file is kept aside under a new name and the store starts clean.
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string? folder;
    readonly Log log;

    /// <summary>A store kept in <paramref name="folder"/>, or in memory only when it is null.</summary>
    public ProgressStore(string? folder, Log log)
    {
        this.folder = folder;
        this.log = log;
        Load();
    }

    public string? FilePath => folder is null ? null : System.IO.Path.Combine(folder, FileName);

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public IReadOnlyDictionary<string, int> Values => values;

    public void Save()
    {
        if (FilePath is not { } path) return;
        try
        {
            Directory.CreateDirectory(folder!);
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Progress not saved to {path}: {e.Message}");
        }
    }

    void Load()
    {
        if (FilePath is not { } path || !File.Exists(path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            if (read is null) throw new JsonException("the file holds null");
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            log.Warning($"Progress file {path} could not be read ({e.Message}); kept aside as {System.IO.Path.GetFileName(aside)}, starting with fresh progress");
        }
    }
}
