using System.Text.Json;
using System.Text.Json.Serialization;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// The desktop's notification service: scheduled reminders kept in reminders.json in the data folder,
/// written atomically (temporary file, then rename). Each keeps its local wall-clock fire time and the
/// instant that time falls on in the local time zone, so a daylight-saving change in between keeps the
/// time of day. A corrupt or unreadable file is logged, kept aside and replaced, never a crash. Only the
/// copy of the game that holds the data folder's lock writes here: another copy keeps its reminders in
/// memory and leaves the file (and a corrupt one) as it is. The file is written on a worker, the latest
/// state only: every start cancels and schedules five times in one step, and each write waits for the
/// disk (tens of milliseconds on a slow drive), which the game's thread must not; <see cref="Flush"/>
/// waits for what is still to be written (the host's, before it lets go of the data folder).
/// </summary>
public sealed class FileNotificationService : INotificationService
{
    public const string FileName = "reminders.json";

    readonly string path;
    readonly Log log;
    readonly TimeZoneInfo zone;
    readonly Dictionary<string, NotificationChannel> channels = new();
    readonly string? notWriting;
    Stored state;
    // The writer: the state still to be written, and whether a worker is writing (one at a time, in order).
    readonly Lock writeLock = new();
    Stored? unwritten;
    Task writing = Task.CompletedTask;
    bool writerRunning;

    /// <param name="notWritingReason">Why this copy must not write the data folder (it does not hold its lock); null when it may.</param>
    public FileNotificationService(string dataFolder, Log log, TimeZoneInfo? zone = null, string? notWritingReason = null)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.zone = zone ?? TimeZoneInfo.Local;
        notWriting = notWritingReason;
        state = Read();
    }

    public sealed record Reminder(int Id, string Channel, string Title, string Text, string SmallIcon, string LargeIcon,
        bool ShowTimestamp, DateTime FireLocal, DateTimeOffset FireAt);

    public sealed record Stored(int NextId, List<Reminder> Reminders);

    public IReadOnlyList<Reminder> Reminders => state.Reminders;

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public int Schedule(Notification n, string channelId)
    {
        if (!channels.ContainsKey(channelId)) throw new InvalidOperationException($"No notification channel '{channelId}'");
        var local = DateTime.SpecifyKind(n.FireTime, DateTimeKind.Unspecified);
        var id = state.NextId;
        state.Reminders.Add(new Reminder(id, channelId, n.Title, n.Text, n.SmallIcon, n.LargeIcon, n.ShowTimestamp, local, InstantOf(local)));
        state = state with { NextId = id + 1 };
        Write();
        return id;
    }

    public NotificationStatus CheckStatus(int id) =>
        state.Reminders.Find(r => r.Id == id) is { } r
            ? r.FireAt > DateTimeOffset.UtcNow ? NotificationStatus.Scheduled : NotificationStatus.Delivered
            : NotificationStatus.Unknown;

    public void CancelAll()
    {
        if (state.Reminders.Count == 0) return;
        state.Reminders.Clear();
        Write();
    }

    /// <summary>
    /// The instant a local wall-clock time falls on. A time the clocks skip (spring forward) moves on by
    /// the gap; a time that happens twice (fall back) takes its first occurrence.
    /// </summary>
    public DateTimeOffset InstantOf(DateTime local)
    {
        if (zone.IsInvalidTime(local))
        {
            var later = local.AddHours(1);
            return new DateTimeOffset(later, zone.GetUtcOffset(later));
        }
        if (zone.IsAmbiguousTime(local))
        {
            var offsets = zone.GetAmbiguousTimeOffsets(local);
            return new DateTimeOffset(local, offsets.Max());
        }
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }

    Stored Read()
    {
        if (!File.Exists(path)) return new Stored(1, new List<Reminder>());
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), RemindersJson.Default.Stored);
            if (stored?.Reminders is null) throw new JsonException("no reminders list");
            return stored with { NextId = Math.Max(1, stored.NextId) };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (notWriting is not null)
            {
                log.Warning($"Reminders file {FileName} could not be read ({e.Message}); left in place: {notWriting}");
                return new Stored(1, new List<Reminder>());
            }
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved aside)"; }
            log.Warning($"Reminders file {FileName} could not be read ({e.Message}); kept aside as {Path.GetFileName(aside)}, starting with none");
            return new Stored(1, new List<Reminder>());
        }
    }

    bool toldNotWriting;

    void Write()
    {
        if (notWriting is not null)
        {
            if (!toldNotWriting) log.Info($"Reminders kept in memory only: {notWriting}");
            toldNotWriting = true;
            return;
        }
        lock (writeLock)
        {
            // A copy: the game's thread goes on changing the list while the worker writes.
            unwritten = state with { Reminders = [.. state.Reminders] };
            if (writerRunning) return;
            writerRunning = true;
            writing = Task.Run(WriteUnwritten);
        }
    }

    /// <summary>Waits until every change so far is on disk (or its failure logged).</summary>
    public void Flush()
    {
        while (true)
        {
            Task pending;
            lock (writeLock)
            {
                if (!writerRunning) return;
                pending = writing;
            }
            pending.Wait();
        }
    }

    void WriteUnwritten()
    {
        while (true)
        {
            Stored next;
            lock (writeLock)
            {
                if (unwritten is null)
                {
                    writerRunning = false;
                    return;
                }
                (next, unwritten) = (unwritten, null);
            }
            try { WriteFile(next); }
            catch (Exception e)
            {
                // Whatever went wrong, the writer keeps going with the next change; the game plays on.
                log.Error($"Reminders not saved: {e}");
            }
        }
    }

    void WriteFile(Stored stored)
    {
        // Unique per write, so a copy that should not write (or a crash mid-write) never shares a half file.
        var temporary = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, stored, RemindersJson.Default.Stored);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException) { }
            log.Warning($"Reminders not saved: {e.Message}");
        }
    }
}

/// <summary>The reminders file's serializer, generated at build time, so it survives trimming.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(FileNotificationService.Stored))]
internal sealed partial class RemindersJson : JsonSerializerContext;
