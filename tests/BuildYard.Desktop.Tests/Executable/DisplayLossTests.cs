/*
 * Starts a private Xvfb and the game on it, waits for the first frame in the log, then kills the
 * server and checks how the game ends. It stays out of the shared display collection, because
 * killing that server would take the other window tests down with it.
 */
using System.Diagnostics;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// An X server that dies under the window: the game logs why and saves before Xlib ends it.
/// It waits in real time for the game, which is another process.
/// </summary>
public sealed class DisplayLossTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-xloss-").FullName;

    [WindowFact]
    public void Losing_the_display_is_logged_with_its_cause()
    {
        if (Displays.XvfbPath is not { } xvfbPath) return;  // a display of our own is needed: this one gets killed
        var (xvfb, display) = Displays.StartXvfb(xvfbPath, 1280, 720);
        // Disposing only releases the handle and does not stop the server; the finally block does
        // that, and runs first.
        using var _ = xvfb;
        Process? game = null;
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.dll"), "--data-dir", data }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            game = Process.Start(start)!;
            // Both pipes are drained, or a full one could block the game.
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            var log = Path.Combine(data, "buildyard.log");
            // The wait also ends when the game exits early or a minute passes; the assertion after
            // it then fails.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && Read(log).Contains("First frame drawn")) && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.Contains("First frame drawn", Read(log));

            xvfb.Kill();
            Assert.True(game.WaitForExit(30_000), "the game did not end without its display");
            // A lost display ends with 1, unlike a destroyed window, which ends with 0.
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("The window was lost: the connection to the X display", Read(log));
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill();
            game?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }

    static string Read(string path)
    {
        // Sharing for writing lets the log be opened while the game still holds it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
