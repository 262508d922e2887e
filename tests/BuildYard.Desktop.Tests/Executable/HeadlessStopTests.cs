/*
 * Runs the game headless with no frame limit, so that only the signal can end it within the test.
 * The log tells when the home scene is loaded; the signal is sent after that, and exit code and
 * log are checked once the process has gone.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// A headless run without a frame limit stops on SIGTERM like the window: saved, one line, exit 0.
/// It waits in real time for the game, which is another process.
/// </summary>
public sealed class HeadlessStopTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-headless-stop-").FullName;

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which no program can catch, so SIGTERM has to go
    /// through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc")] static extern int kill(int pid, int signal);

    [Fact]
    public void Sigterm_ends_a_headless_run_with_exit_0_and_one_log_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.dll"), "--headless", "--data-dir", data }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Unread output could fill the pipe and stall the game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var log = Path.Combine(data, "buildyard.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && Read(log).Contains("Scene 'home' loaded")) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        // A short pause, so the signal meets a running game and not the end of its loading.
        Thread.Sleep(300);
        Assert.Equal(0, kill(game.Id, 15));
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(0, game.ExitCode);
        Assert.Single(Read(log).Split('\n'), l => l.Contains("Stopping on SIGTERM"));
    }

    static string Read(string path)
    {
        // The game may still be writing this log, so the open must allow a writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
