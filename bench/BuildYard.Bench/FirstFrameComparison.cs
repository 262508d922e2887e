using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Bench;

/// <summary>
/// Time to first frame and peak memory of the game's start (cold: empty art cache; warm: the second start)
/// against a bare Raylib-cs window that opens and draws one frame, each started as its own process the same
/// way (dotnet + dll) and timed from the process start. Prints the medians and the ratios. Needs a display.
/// <c>dotnet run -c Release --project bench/BuildYard.Bench -- first-frame [runs] [--game PROGRAM]</c>; with
/// <c>--game</c> the game started is that executable (an installed one, e.g. /usr/bin/buildyard) or dll.
/// The bare window is 1280x720; on a 1423x800 screen the game's own first window (90 % of the screen, 16:9)
/// is that size too, so both draw the same pixels: the size the game opened at is printed.
/// </summary>
public static partial class FirstFrameComparison
{
    [GeneratedRegex(@"First frame drawn (\d+) ms after process start, peak memory (\d+) MiB")]
    private static partial Regex GameFirstFrame();

    [GeneratedRegex(@"Peak memory (\d+) MiB")]
    private static partial Regex GamePeak();

    [GeneratedRegex(@"Window (\d+x\d+) at")]
    private static partial Regex GameWindowSize();

    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 5;
        var chosen = args.SkipWhile(a => a != "--game").Skip(1).FirstOrDefault();
        var game = chosen ?? Path.Combine(AppContext.BaseDirectory, "BuildYard.dll");
        var self = typeof(FirstFrameComparison).Assembly.Location;
        var bare = new List<(long Ms, long Peak)>();
        var cold = new List<(long Ms, long Peak)>();
        var warm = new List<(long Ms, long Peak)>();

        for (var i = 0; i < runs; i++)
        {
            bare.Add(ParseBare(Start(self, ["bare-window"])));
            var data = Directory.CreateTempSubdirectory("by-bench-start-").FullName;
            try
            {
                cold.Add(ParseGame(Start(game, ["--frames", "1", "--data-dir", data]), data));
                warm.Add(ParseGame(Start(game, ["--frames", "1", "--data-dir", data]), data));
            }
            finally { Directory.Delete(data, recursive: true); }
        }

        static long Median(IEnumerable<long> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
        var bareMs = Median(bare.Select(b => b.Ms));
        Console.WriteLine($"runs: {runs} each (median); game window {windowSize}, bare window 1280x720");
        Console.WriteLine($"bare window: first frame {bareMs} ms, peak {Median(bare.Select(b => b.Peak))} MiB");
        foreach (var (name, list) in new[] { ("game, cold cache", cold), ("game, warm cache", warm) })
        {
            var ms = Median(list.Select(r => r.Ms));
            // Each run against the bare window started just before it: steadier when the machine's speed drifts.
            var paired = list.Zip(bare, (game, window) => game.Ms / (double)window.Ms).Order().ToArray()[list.Count / 2];
            Console.WriteLine($"{name}: first frame {ms} ms ({ms / (double)bareMs:0.00}x bare; run by run {paired:0.00}x), peak {Median(list.Select(r => r.Peak))} MiB");
        }
        return 0;
    }

    /// <param name="dll">A dll (started through the dotnet host) or an executable (started itself).</param>
    static string Start(string dll, string[] args)
    {
        var viaHost = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(viaHost ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : dll)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (viaHost) start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {process.ExitCode}: {error.Result}");
        return output.Result + error.Result;
    }

    static string windowSize = "?";

    static (long, long) ParseGame(string output, string data)
    {
        var log = File.ReadAllText(Path.Combine(data, "buildyard.log"));
        if (GameWindowSize().Matches(log) is { Count: > 0 } sizes) windowSize = sizes[^1].Groups[1].Value;
        var first = GameFirstFrame().Matches(log)[^1];
        var peak = GamePeak().Matches(log)[^1];
        return (long.Parse(first.Groups[1].Value), long.Parse(peak.Groups[1].Value));
    }

    static (long, long) ParseBare(string output)
    {
        var parts = output.Trim().Split(' ');
        return (long.Parse(parts[0]), long.Parse(parts[1]));
    }

    /// <summary>The child: open a window of the game's size, draw one frame, print the time since start and peak MiB.</summary>
    public static int BareWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(1280, 720, "bare");
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        EndDrawing();
        using var self = Process.GetCurrentProcess();
        var ms = (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
        var peak = self.PeakWorkingSet64 / (1024 * 1024);
        CloseWindow();
        Console.WriteLine($"{ms} {peak}");
        return 0;
    }
}
