using System.Diagnostics;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// A display for window tests: the one in DISPLAY, else an Xvfb server started here (on a display number
/// Xvfb picks itself) and stopped when the tests are done.
/// It waits in real time for Xvfb, another process, to name its display.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    readonly Process? xvfb;

    public DisplayFixture()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            Display = existing;
            return;
        }
        if (Displays.XvfbPath is not { } path) return;
        (xvfb, Display) = Displays.StartXvfb(path, 1920, 1080);
    }

    /// <summary>The value of DISPLAY for the child processes; null on systems without X (they open windows anyway).</summary>
    public string? Display { get; }

    public IReadOnlyDictionary<string, string?> ChildEnvironment => new Dictionary<string, string?> { ["DISPLAY"] = Display };

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}

public static class Displays
{
    /// <summary>
    /// Starts an X server of the given screen size; -displayfd lets Xvfb choose a free display and write its
    /// number once it accepts clients.
    /// </summary>
    public static (Process Server, string Display) StartXvfb(string path, int width, int height)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
            throw new InvalidOperationException("Xvfb did not report a display number");
        return (xvfb, $":{number}");
    }

    public static string? XvfbPath { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "Xvfb"))
        .FirstOrDefault(File.Exists);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Missing { get; } =
        !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || XvfbPath is not null
            ? null
            : "no display: DISPLAY is unset and Xvfb is not installed";
}

/// <summary>A test that needs a window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Displays.Missing is { } reason) Skip = reason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Displays.Missing is { } reason) Skip = reason;
    }
}
