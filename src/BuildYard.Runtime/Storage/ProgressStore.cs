using System.Text.Json;
using System.Text.Json.Serialization;
using BuildYard.Runtime.Logging;

namespace BuildYard.Runtime.Storage;

/// <summary>
/// The persistent integer key-value store. Absent keys read 0. <see cref="Save"/> writes progress.json
/// atomically: a temporary file of its own name, flushed to disk, then renamed over the old file, which
/// stays behind as progress.json.bak. A kill at any moment therefore leaves the old or the new file whole.
/// <para>
/// A corrupt file is kept aside under a unique name and the backup is read instead (else the store starts
/// clean). A file that exists but cannot be read (permissions, a read error) is left where it is and the
/// store stops saving, so it never overwrites progress it could not read. A store opened without the
/// right to save (another copy of the game holds the data folder) reads, but writes and moves nothing.
/// </para>
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";
    public const string BackupSuffix = ".bak";
    const string TempSuffix = ".tmp";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string? folder;
    readonly Log log;
    // The values differ from what the main file holds, so the next save writes; saves of nothing new
    // (every scene change asks for one) cost no disk flush.
    bool unsaved;

    /// <summary>A store kept in <paramref name="folder"/>, or in memory only when it is null.</summary>
    /// <param name="readOnlyReason">When set, the store reads its file but never writes: this says why (it is logged once).</param>
    public ProgressStore(string? folder, Log log, string? readOnlyReason = null)
    {
        this.folder = folder;
        this.log = log;
        NotSavingReason = readOnlyReason;
        if (FilePath is null) return;
        if (NotSavingReason is null) RemoveLeftoverTempFiles();
        Load();
        if (NotSavingReason is not null) log.Warning($"Progress is not saved in this run: {NotSavingReason}");
    }

    public string? FilePath => folder is null ? null : Path.Combine(folder, FileName);
    public string? BackupPath => FilePath is null ? null : FilePath + BackupSuffix;

    /// <summary>False when saves are skipped; <see cref="NotSavingReason"/> says why.</summary>
    public bool CanSave => NotSavingReason is null;
    public string? NotSavingReason { get; private set; }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        unsaved = true;
    }

    public void DeleteKey(string key) => unsaved |= values.Remove(key);
    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>
    /// Forgets the progress (a grown-up's "start over"): every key but <paramref name="keep"/> goes, the
    /// file is written without them and the backup, which would still hold them, is deleted.
    /// </summary>
    public void ClearExcept(params string[] keep)
    {
        foreach (var key in values.Keys.ToArray())
            if (Array.IndexOf(keep, key) < 0) DeleteKey(key);
        Save();
        if (BackupPath is { } backup && CanSave && File.Exists(backup))
        {
            try { File.Delete(backup); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"Progress backup {backup} not deleted: {e.Message}"); }
        }
    }

    public void Save()
    {
        if (FilePath is not { } path || !CanSave || !unsaved) return;
        // Unique per save, so two writers (or a save racing a kill) never truncate each other's file.
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            Directory.CreateDirectory(folder!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values, ProgressJson.Default.DictionaryStringInt32);
                stream.Flush(flushToDisk: true);
            }
            // Replace keeps the file it replaces as the backup (a hard link on Unix): the main file is
            // always present and whole, and the backup is the save before it.
            if (File.Exists(path)) File.Replace(temp, path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(temp, path);
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.Error($"Progress not saved to {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    void Load()
    {
        var path = FilePath!;
        var main = TryRead(path, out var read, out var problem);
        switch (main)
        {
            case ReadOutcome.Read:
                Use(read!);
                return;
            case ReadOutcome.Unreadable:
                // Starting fresh would overwrite progress that may be perfectly good: keep it and save nothing.
                log.Error($"Progress file {path} exists but cannot be read ({problem}); it is left as it is");
                NotSavingReason ??= $"{FileName} could not be read";
                return;
            case ReadOutcome.Corrupt:
                var aside = CanSave ? KeepAside(path) : "(left in place: this copy does not write)";
                log.Warning($"Progress file {path} is corrupt ({problem}); kept aside as {aside}");
                break;
        }

        // The main file is missing or corrupt: the save before the last one is the next best thing.
        var backup = BackupPath!;
        switch (TryRead(backup, out var saved, out var backupProblem))
        {
            case ReadOutcome.Read:
                Use(saved!);
                // The main file is gone or set aside: the next save puts the restored values back in it.
                unsaved = saved!.Count > 0;
                log.Warning($"Progress restored from the backup {Path.GetFileName(backup)}");
                break;
            case ReadOutcome.Missing when main == ReadOutcome.Corrupt:
                log.Warning("There is no progress backup; starting with fresh progress");
                break;
            case ReadOutcome.Corrupt or ReadOutcome.Unreadable:
                log.Warning($"The progress backup {backup} cannot be used either ({backupProblem}); starting with fresh progress");
                break;
        }
    }

    void Use(Dictionary<string, int> read)
    {
        foreach (var (k, v) in read) values[k] = v;
    }

    enum ReadOutcome { Missing, Read, Corrupt, Unreadable }

    static ReadOutcome TryRead(string path, out Dictionary<string, int>? read, out string? problem)
    {
        read = null;
        problem = null;
        if (!File.Exists(path) && !Directory.Exists(path)) return ReadOutcome.Missing;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Unreadable;
        }
        try
        {
            read = JsonSerializer.Deserialize(text, ProgressJson.Default.DictionaryStringInt32);
            if (read is not null) return ReadOutcome.Read;
            problem = "the file holds null";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            problem = e.Message;
        }
        return ReadOutcome.Corrupt;
    }

    /// <summary>Moves a corrupt file aside under a name no other can have; returns that name (or why it stayed).</summary>
    static string KeepAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            File.Move(path, aside);
            return Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(could not be moved: {e.Message})";
        }
    }

    /// <summary>Temporary files of saves that a kill cut short; only the store that may write removes them.</summary>
    void RemoveLeftoverTempFiles()
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, FileName + ".*" + TempSuffix)) TryDelete(temp);
            TryDelete(FilePath + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The progress file's serializer, generated at build time: no reflection, so opening the store is quick.</summary>
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class ProgressJson : JsonSerializerContext;
