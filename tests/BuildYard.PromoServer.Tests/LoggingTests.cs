/*
 * Checks logging at three levels: entries captured from a server inside the test process, the
 * standard output of the program run as its own process, and the queueing writer by itself. The
 * first two send requests and pick out the entries whose category ends in .RequestLog. When the
 * log is read matters: the captured entries only after the server has stopped, the child's output
 * strictly forward, each search going on where the last one ended. The writer test needs no server
 * and sets four loops of writes against SlowStream.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BuildYard.PromoServer.Hosting;

namespace BuildYard.PromoServer.Tests;

/// <summary>One line per request, in the documented plain or JSON form.</summary>
public sealed class LoggingTests
{
    [Fact]
    public async Task Each_request_is_one_plain_line_with_method_path_status_time_and_client()
    {
        using var folder = new TempFolder();
        // Disposed by hand in the finally block, because the assertions must run after the stop
        // but within this method.
        var server = await RunningServer.StartAsync(folder.Path);
        try
        {
            // The query is there to be left out: the pattern below expects a space straight after
            // .php.
            await server.PostAsync("cp/cp_manager.php?secret=1", ("request", "AdsStatus"), ("identifier", "com.buildyard.game"));
            await server.GetAsync("cp/icons/nothing.png");
        }
        finally
        {
            // A request's line is written once its response has gone out, which can be after the client
            // has read it; a graceful stop waits for every request to finish.
            await server.DisposeAsync();
        }
        var lines = server.Log.All.Where(l => l.Category.EndsWith(".RequestLog", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^POST /cp/cp_manager\.php 200 \d+\.\d ms 127\.0\.0\.1$", lines[0]);
        Assert.Matches(@"^GET /cp/icons/nothing\.png 404 \d+\.\d ms 127\.0\.0\.1$", lines[1]);
    }

    [Fact]
    public async Task The_program_writes_one_JSON_object_per_line_when_asked()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // program's own output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.PromoServer.dll"), "--urls=http://127.0.0.1:0",
                     "--DataFolder=" + folder.Path, "--LogFormat=json" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            // The message only finds the entry; the address comes from its State. Null means that
            // the output ended before the entry came.
            var address = await ReadUntilAsync(process, e => e.GetProperty("Message").GetString()!.StartsWith("Now listening on: ", StringComparison.Ordinal))
                is { } listening ? listening.GetProperty("State").GetProperty("address").GetString()! : throw new Xunit.Sdk.XunitException("no address");
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal("Yes", await (await http.PostAsync("cp/cp_manager.php", new FormUrlEncodedContent(
                [KeyValuePair.Create("request", "AdsStatus"), KeyValuePair.Create("identifier", "com.buildyard.game")]))).Content.ReadAsStringAsync());
            var request = await ReadUntilAsync(process, e => e.GetProperty("Category").GetString()!.EndsWith(".RequestLog", StringComparison.Ordinal));
            var state = request!.Value.GetProperty("State");
            // Status goes through ToString because GetString would throw on a JSON number.
            Assert.Equal(("POST", "/cp/cp_manager.php", "200", "127.0.0.1"),
                (state.GetProperty("Method").GetString(), state.GetProperty("Path").GetString(), state.GetProperty("Status").ToString(),
                    state.GetProperty("Client").GetString()));
            Assert.Equal("Information", request.Value.GetProperty("LogLevel").GetString());
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Waits until the child is gone, so that it no longer uses the data folder when that
            // is disposed.
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public void Queued_lines_from_many_threads_are_all_written_in_order_through_a_full_queue_and_after_the_stop()
    {
        var output = new SlowStream();
        var error = new MemoryStream();
        var writer = new LogLineWriter(output, error);
        // More lines than the queue holds, into an output slower than the loggers: they must wait, not drop.
        Parallel.For(0, 4, thread =>
        {
            // The first line of each loop goes to the error stream, which leaves 4 lines there and
            // 4 x 5,999 = 23,996 for the output.
            for (var i = 0; i < 6_000; i++) writer.Write($"{thread} {i}\n", toError: i == 0);
        });
        // Dispose must write out all that is queued before it returns; otherwise the line written
        // next could not be the last.
        writer.Dispose();
        writer.Write("after the stop\n", toError: false);

        // ToArray works on a MemoryStream even after it has been closed.
        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("after the stop", lines[^1]);
        // The loops mix freely in the output, so order is checked within each one, picked out by
        // its number and a space.
        for (var thread = 0; thread < 4; thread++)
            Assert.Equal(Enumerable.Range(1, 5_999).Select(i => $"{thread} {i}"), lines.Where(l => l.StartsWith($"{thread} ", StringComparison.Ordinal)));
        Assert.Equal(4, Encoding.UTF8.GetString(error.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>An output that takes its time over every write, so the queue in front of it fills up.</summary>
    sealed class SlowStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            Thread.Sleep(20);
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both overloads are slowed, so the delay holds whichever one the writer calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Thread.Sleep(20);
            base.Write(buffer);
        }
    }

    /// <summary>Reads standard output, every line of which must be JSON, until one matches.</summary>
    static async Task<JsonElement?> ReadUntilAsync(Process process, Func<JsonElement, bool> wanted)
    {
        // The 30 seconds cover the whole search, not each line; when they run out the read throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            using var json = JsonDocument.Parse(line);
            // The element belongs to the document, which is disposed on return, so a copy must be
            // handed out.
            if (wanted(json.RootElement)) return json.RootElement.Clone();
        }
        return null;
    }
}
