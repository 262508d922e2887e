using System.Diagnostics;

namespace BuildYard.Desktop.Tests.Executable;

public sealed record RunResult(int ExitCode, string Output, string Error)
{
    /// <summary>The child's peak resident memory in bytes, where it was measured (Linux); 0 elsewhere.</summary>
    public long PeakBytes { get; init; }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>
/// Runs the real executable (BuildYard.dll, built next to the tests) with dotnet, as a user would.
/// Its clock bounds a run of another process and samples its memory while it runs.
/// </summary>
public static class BuildYardProcess
{
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "BuildYard.dll");

    /// <param name="environment">Variables to set for the child; a null value removes one.</param>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        long peak = 0;
        // The kernel keeps the high-water mark itself (VmHWM), so polling it misses no peak before the last look.
        while (!process.WaitForExit(20))
        {
            peak = Math.Max(peak, PeakOf(process.Id));
            if (deadline.Elapsed.TotalSeconds < timeoutSeconds) continue;
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"BuildYard {string.Join(' ', args)} did not finish within {timeoutSeconds} s");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, output.Result, error.Result) { PeakBytes = peak };
    }

    static long PeakOf(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
