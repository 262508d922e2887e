/*
 * Turns each logging call into one line and hands it to the attached sinks in the order they were
 * added, on the caller's thread.
 */
namespace BuildYard.Runtime.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message)
{
    /// <summary>
    /// Invariant casing keeps the tag the same under any culture: a Warning saying "x" gives
    /// "[warning] x".
    /// </summary>
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Message}";
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>Keeps every line in memory, for tests and diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogLine> lines = new();
    readonly Lock gate = new();

    /// <summary>
    /// Copied under the lock, so a caller can enumerate its snapshot while other threads write.
    /// </summary>
    public IReadOnlyList<LogLine> Lines { get { lock (gate) return lines.ToArray(); } }

    public void Write(in LogLine line) { lock (gate) lines.Add(line); }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        // Case-sensitive; a null level matches lines of any level.
        lock (gate)
            return lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
    }
}

/// <summary>The diagnostic log: information, warning and error lines sent to every sink. Safe from any thread.</summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly Lock gate = new();

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        // Held during the writes, so sinks get lines one at a time. A sink that throws keeps the
        // line from later sinks, and one must not call AddSink here: the same thread may re-enter
        // the lock, and the changed list breaks the loop.
        lock (gate)
            foreach (var sink in sinks) sink.Write(line);
    }
}
