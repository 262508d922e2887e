using System.Text;
using System.Threading.Channels;

namespace BuildYard.PromoServer.Hosting;

/// <summary>
/// Finished log lines, written to standard output (or standard error) by one background task that takes
/// every line waiting and writes them with one flush, so a busy server makes a write call per batch, not
/// per line, and no request waits for it. A full queue makes the logging thread wait, as the framework's
/// console logger does. Disposing writes every line queued before it returns; lines logged after that
/// are written at once.
/// </summary>
public sealed class LogLineWriter : IDisposable
{
    const int Capacity = 10_000;
    const int BufferBytes = 64 * 1024;

    readonly record struct Line(string Text, bool ToError);

    readonly Channel<Line> lines = Channel.CreateBounded<Line>(new BoundedChannelOptions(Capacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    // Both streams are written under this lock: by the background task, and directly once it has ended.
    readonly object writing = new();
    readonly TextWriter output;
    readonly TextWriter error;
    readonly Task draining;

    public LogLineWriter() : this(Console.OpenStandardOutput(), Console.OpenStandardError()) { }

    /// <param name="output">Where lines go; it is flushed after every batch and left open.</param>
    /// <param name="error">Where lines marked for standard error go.</param>
    public LogLineWriter(Stream output, Stream error)
    {
        this.output = Writer(output);
        this.error = Writer(error);
        draining = Task.Run(DrainAsync);
    }

    static StreamWriter Writer(Stream stream) => new(stream, new UTF8Encoding(false), BufferBytes, leaveOpen: true) { AutoFlush = false };

    public void Write(string text, bool toError)
    {
        var line = new Line(text, toError);
        if (lines.Writer.TryWrite(line)) return;
        try
        {
            // The queue is full: wait for the writer rather than drop the line.
            lines.Writer.WriteAsync(line).AsTask().GetAwaiter().GetResult();
        }
        catch (ChannelClosedException)
        {
            WriteNow(line);
        }
    }

    async Task DrainAsync()
    {
        var reader = lines.Reader;
        while (await reader.WaitToReadAsync())
        {
            lock (writing)
            {
                while (reader.TryRead(out var line)) Put(line);
                Flush();
            }
        }
    }

    void WriteNow(Line line)
    {
        lock (writing)
        {
            Put(line);
            Flush();
        }
    }

    void Put(Line line)
    {
        try { (line.ToError ? error : output).Write(line.Text); }
        catch (IOException) { } // a closed output (the reader of a pipe gone): nothing left to tell
    }

    void Flush()
    {
        try
        {
            output.Flush();
            error.Flush();
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (!lines.Writer.TryComplete()) return;
        draining.GetAwaiter().GetResult();
    }
}
