using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// Appends every line, time-stamped, to the log file. When the file passes <see cref="RollOverBytes"/> it
/// becomes .1 (the older ones move up to .<see cref="Generations"/>, the oldest goes), so the log never
/// holds more than a few megabytes. A failed write (a full disk, a folder gone) never reaches the game:
/// the sink says so once on the error stream and writes nothing more in this run.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long RollOverBytes = 1 << 20;
    public const int Generations = 3;

    readonly string path;
    readonly TextWriter error;
    readonly Func<string, Stream> open;
    StreamWriter? writer;
    long length;

    /// <param name="open">Opens the file for appending; tests hand in a stream that fails like a full disk.</param>
    public FileLogSink(string path, TextWriter error, Func<string, Stream>? open = null)
    {
        this.path = path;
        this.error = error;
        this.open = open ?? (p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && new FileInfo(path).Length > RollOverBytes) Roll();
        Open();
    }

    /// <summary>False once a write failed: the rest of the run logs to the error stream only.</summary>
    public bool Writing => writer is not null;

    // The log serialises calls to its sinks, so no lock is needed here.
    public void Write(in LogLine line)
    {
        if (writer is null) return;
        try
        {
            var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
            writer.WriteLine(text);
            length += text.Length + 1;
            if (length > RollOverBytes)
            {
                writer.Dispose();
                Roll();
                Open();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop(e);
        }
    }

    void Open()
    {
        var stream = open(path);
        length = stream.CanSeek ? stream.Length : 0;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    void Roll()
    {
        for (var n = Generations; n > 1; n--)
        {
            var older = $"{path}.{n - 1}";
            if (File.Exists(older)) File.Move(older, $"{path}.{n}", overwrite: true);
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    void Stop(Exception cause)
    {
        var failed = writer;
        writer = null;
        // Disposing flushes; on a full disk that throws again, and the stream is closed all the same.
        try { failed?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { error.WriteLine($"[warning] The log file {path} could not be written ({cause.Message}); the game plays on without it"); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        writer = null;
    }
}

/// <summary>Shows warnings and errors on the console's error stream (every line, when it is the only log).</summary>
public sealed class ConsoleLogSink(TextWriter error, bool includeInfo = false) : ILogSink
{
    public void Write(in LogLine line)
    {
        if (includeInfo || line.Level != LogLevel.Info) error.WriteLine(line.ToString());
    }
}
