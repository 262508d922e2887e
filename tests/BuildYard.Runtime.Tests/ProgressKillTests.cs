using System.Diagnostics;
using System.Text.Json;
using BuildYard.Runtime.Storage;

namespace BuildYard.Runtime.Tests;

/// <summary>
/// Child processes save in a loop and are killed at random moments, alone and two on one data folder;
/// afterwards the progress file is always there, whole, and never behind what was saved before.
/// Its waits are real time: the savers are other processes, killed at moments picked on the clock.
/// </summary>
public sealed class ProgressKillTests : IDisposable
{
    static readonly string Child = Path.Combine(AppContext.BaseDirectory, "BuildYard.SaveLoop.dll");
    readonly string top = Directory.CreateTempSubdirectory("buildyard-kill-").FullName;
    readonly List<Process> started = new();

    Process Start(string folder)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Child);
        info.ArgumentList.Add(folder);
        var process = Process.Start(info)!;
        lock (started) started.Add(process);
        return process;
    }

    static string Ready(Process process)
    {
        var line = process.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "the child never got its first save done");
        return line.Result ?? "(ended)";
    }

    static void Kill(Process process)
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>The saved count; fails unless progress.json is there, whole and consistent.</summary>
    static int SavedCount(string folder)
    {
        var path = Path.Combine(folder, ProgressStore.FileName);
        Assert.True(File.Exists(path), "progress.json is gone");
        var text = File.ReadAllText(path);
        Assert.False(text.Length == 0, "progress.json is empty");
        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(text)!;
        Assert.Equal(values["n"] * 7, values["check"]);
        return values["n"];
    }

    static void Pause(Random random)
    {
        // From a few microseconds to a few milliseconds into the save loop.
        var until = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * random.NextDouble() * random.NextDouble() * 0.008);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_whole_file()
    {
        const int lanes = 4, killsPerLane = 60;
        Parallel.For(0, lanes, lane =>
        {
            var folder = Path.Combine(top, $"lane{lane}");
            var random = new Random(lane);
            var saved = 0;
            for (var k = 0; k < killsPerLane; k++)
            {
                var child = Start(folder);
                Assert.Equal("ready saving", Ready(child));
                Pause(random);
                Kill(child);
                var now = SavedCount(folder);
                Assert.True(now > saved, $"progress went from {saved} back to {now}");
                saved = now;
            }
        });
        // The next start clears what the kills left behind.
        var folderOfOne = Path.Combine(top, "lane0");
        _ = new ProgressStore(folderOfOne, new Logging.Log());
        Assert.Empty(Directory.GetFiles(folderOfOne, "*.tmp"));
    }

    [Fact]
    public void Two_copies_on_one_folder_one_saves_the_other_only_reads()
    {
        var folder = Path.Combine(top, "shared");
        var random = new Random(7);
        var saved = 0;
        for (var k = 0; k < 30; k++)
        {
            var a = Start(folder);
            var b = Start(folder);
            var roles = new[] { Ready(a), Ready(b) }.Order().ToArray();
            Assert.Equal(["ready reading", "ready saving"], roles);
            Pause(random);
            if (random.Next(2) == 0) (a, b) = (b, a);
            Kill(a);
            Pause(random);
            Kill(b);
            var now = SavedCount(folder);
            Assert.True(now > saved, $"progress went from {saved} back to {now}");
            saved = now;
        }
    }

    public void Dispose()
    {
        lock (started)
            foreach (var p in started)
            {
                try
                {
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        Directory.Delete(top, recursive: true);
    }
}
