using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Hosting;

/// <summary>Appends every line, time-stamped, to the log file; the previous run's file is kept as .1 when large.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    const long RollOverBytes = 1 << 20;
    readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && new FileInfo(path).Length > RollOverBytes) File.Move(path, path + ".1", overwrite: true);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    // The log serialises calls to its sinks, so no lock is needed here.
    public void Write(in LogLine line) => writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");

    public void Dispose() => writer.Dispose();
}

/// <summary>Shows warnings and errors on the console's error stream (every line, when it is the only log).</summary>
public sealed class ConsoleLogSink(TextWriter error, bool includeInfo = false) : ILogSink
{
    public void Write(in LogLine line)
    {
        if (includeInfo || line.Level != LogLevel.Info) error.WriteLine(line.ToString());
    }
}
