using System.Diagnostics;
using System.Text.RegularExpressions;
using static Raylib_cs.Raylib;

namespace BuildYard.Bench;

/// <summary>
/// CPU per second of play on a settled scene in the window, the game against a bare Raylib-cs loop that
/// draws the same pictures capped at 60 frames a second by raylib's own SetTargetFPS. Each side runs as its
/// own process, in turns (bare, game, bare, game ...), and is sampled from /proc/PID/stat (user + system
/// time of all its threads, the software renderer's included) over the same stretch of steady frames.
/// Prints the medians, the frame rates reached and the ratio. Linux with a display.
/// <c>dotnet run -c Release --project bench/BuildYard.Bench -- idle-cpu [scene] [pairs]</c>
/// </summary>
public static partial class IdleCpuComparison
{
    const double SettleSeconds = 3, MeasureSeconds = 8;
    const int Frames = (int)((SettleSeconds + MeasureSeconds + 2) * 60);

    [GeneratedRegex(@"First frame drawn (\d+) ms after process start")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        var scene = args.Length > 1 ? args[1] : "home";
        var pairs = args.Length > 2 && int.TryParse(args[2], out var p) ? p : 7;
        var game = Path.Combine(AppContext.BaseDirectory, "BuildYard.dll");
        var self = typeof(IdleCpuComparison).Assembly.Location;
        var bare = new List<Sample>();
        var ours = new List<Sample>();
        for (var i = 0; i < pairs; i++)
        {
            bare.Add(Measure(self, ["bare-loop", scene, Frames.ToString()], data: null));
            var data = Directory.CreateTempSubdirectory("by-bench-cpu-").FullName;
            try { ours.Add(Measure(game, ["--scene", scene, "--frames", Frames.ToString(), "--data-dir", data], data)); }
            finally { Directory.Delete(data, recursive: true); }
            Console.WriteLine($"// pair {i + 1}: bare {bare[^1]}, game {ours[^1]}");
        }
        static double Median(IEnumerable<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
        var b = Median(bare.Select(s => s.Cores));
        var g = Median(ours.Select(s => s.Cores));
        var paired = Median(ours.Zip(bare, (x, y) => x.Cores / y.Cores));
        // Where the machine cannot hold 60 frames a second, the CPU per frame shown is the fairer figure.
        var perFrame = Median(ours.Zip(bare, (x, y) => x.Cores / x.Fps / (y.Cores / y.Fps)));
        Console.WriteLine($"{scene}: CPU per second of play: game {g:0.00} cores at {Median(ours.Select(s => s.Fps)):0} fps, bare loop {b:0.00} cores at {Median(bare.Select(s => s.Fps)):0} fps, ratio {g / b:0.00} (pair by pair {paired:0.00}; per frame shown {perFrame:0.00}; {pairs} pairs)");
        return 0;
    }

    public readonly record struct Sample(double Cores, double Fps)
    {
        public override string ToString() => $"{Cores:0.00} cores, {Fps:0} fps";
    }

    /// <summary>Starts the process, waits for its first frame and the settling, then samples its CPU time over the stretch.</summary>
    static Sample Measure(string dll, string[] args, string? data)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        // The bare loop says when it draws; the game writes its first frame to the log.
        var output = new List<string>();
        var firstFrame = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.StartsWith("drawing", StringComparison.Ordinal)) firstFrame.TrySetResult();
        };
        process.BeginOutputReadLine();
        var log = data is null ? null : Path.Combine(data, "buildyard.log");
        var waited = Stopwatch.StartNew();
        while (!firstFrame.Task.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            if (log is not null && File.Exists(log) && FirstFrame().IsMatch(ReadShared(log))) firstFrame.TrySetResult();
            Thread.Sleep(20);
        }
        var firstFrameAt = waited.Elapsed.TotalSeconds;
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var (t0, c0) = (waited.Elapsed.TotalSeconds, CpuSeconds(process.Id));
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        var (t1, c1) = (waited.Elapsed.TotalSeconds, CpuSeconds(process.Id));
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        var ranFor = waited.Elapsed.TotalSeconds - firstFrameAt;
        if (process.ExitCode != 0 || c0 < 0 || c1 < 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {process.ExitCode}: {error.Result}");
        return new Sample((c1 - c0) / (t1 - t0), (Frames - 1) / ranFor);
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>User and system time of the whole process so far, in seconds (-1 once it has gone).</summary>
    static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name (which may hold spaces): utime and stime are the 14th and 15th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / (double)ClockTicksPerSecond;
        }
        catch (IOException) { return -1; }
    }

    // USER_HZ: 100 on every Linux build that matters here.
    const int ClockTicksPerSecond = 100;

    /// <summary>The child: the same pictures as the game's frame, drawn plainly and capped by raylib at 60 a second.</summary>
    public static int BareLoop(string[] args)
    {
        var frames = int.Parse(args[2]);
        var bench = new DrawFrameBenchmark { Scene = args[1] };
        bench.Setup();
        SetTargetFPS(60);
        Console.WriteLine("drawing");
        for (var i = 0; i < frames; i++) bench.BareFrame();
        bench.Cleanup();
        return 0;
    }
}
