using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BuildYard.Desktop.Window;

namespace BuildYard.Bench;

/// <summary>
/// Scene switches in the window, tap to first frame of the new scene, as the game logs them: the real game
/// in a 1280x720 window, tapped through with xdotool like a child (presses of 100 ms, at virtual 1920x1080
/// points mapped through the window's real geometry): home, levels, a level, back to the levels, the level
/// again, home, levels. Each round starts the game twice on one fresh data folder: the first start meets
/// an empty art cache (cold), the second finds the art on disk but visits each scene for the first time
/// in its run; the switches made a second time in a run are warm. With <c>--against</c> every round runs
/// that build too, right after, so two builds compare on the same machine load. Prints medians.
/// <c>switch-time [rounds] [level] [--game DLL] [--against DLL]</c> (needs a display and xdotool).
/// </summary>
public static partial class SwitchTimes
{
    [GeneratedRegex(@"Switch (\S+) -> (\S+): (\d+) ms from the tap to the first frame \(.*a frame before it ([0-9.]+) ms\)")]
    private static partial Regex SwitchLine();

    [GeneratedRegex(@"Frames in the 2 s after the switch to (\S+): (\d+), mean ([0-9.]+) ms, worst ([0-9.]+) ms")]
    private static partial Regex SettleLine();

    [GeneratedRegex(@"Prepared '(\S+)' ahead in (\d+) ms; (\d+) frames meanwhile, mean ([0-9.]+) ms, worst ([0-9.]+) ms")]
    private static partial Regex AheadLine();

    static readonly string[] Hops = ["home -> levels", "levels -> game", "game -> levels", "levels -> home"];

    static readonly System.Numerics.Vector2 PlayButton = new(1330, 430);
    static readonly System.Numerics.Vector2 Pause = new(110, 975);
    static readonly System.Numerics.Vector2 MenuLevels = new(1260, 360);
    static readonly System.Numerics.Vector2 LevelsHome = new(110, 1000);

    /// <summary>Where the cards of levels 0 to 3 stand at the panel's first stop.</summary>
    static System.Numerics.Vector2 Card(int level) => new(level % 2 == 0 ? 690 : 1170, 740 - 300 * (level / 2));

    public static int Run(string[] args)
    {
        var numbers = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var rounds = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 7;
        var level = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 3;
        if (level is < 1 or > 3) throw new ArgumentException("the level's card and the one before must show without scrolling: 1 to 3");
        var game = Option(args, "--game") ?? Path.Combine(AppContext.BaseDirectory, "BuildYard.dll");
        var against = Option(args, "--against");
        var builds = against is null ? new[] { ("game", game) } : [("game", game), ("against", against)];
        var figures = builds.ToDictionary(b => b.Item1, _ => new Dictionary<string, List<double>>());

        for (var round = 0; round < rounds; round++)
            foreach (var (name, dll) in builds)
            {
                var data = Directory.CreateTempSubdirectory("by-bench-switch-").FullName;
                try
                {
                    // The chosen level is the next to play, as on a child's own profile.
                    File.WriteAllText(Path.Combine(data, "progress.json"), $"{{\"level\": {level}, \"single\": {level}}}");
                    Collect(figures[name], "cold", Play(dll, data, level));
                    Collect(figures[name], "art on disk", Play(dll, data, level));
                }
                finally { Directory.Delete(data, recursive: true); }
            }

        var load = File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
        Console.WriteLine($"rounds: {rounds} (median); level {level}; load average {load}; {Environment.ProcessorCount} cores; 1280x720");
        foreach (var (name, _) in builds)
        {
            var mine = figures[name];
            string Figure(string key)
            {
                if (!mine.TryGetValue(key, out var values)) return "-";
                var text = $"{Median(values):0}";
                if (against is not null && name == "game" && figures["against"].TryGetValue(key, out var other))
                    text += $" (against {Median(other):0}, ratio {Median(values) / Median(other):0.00})";
                return text;
            }
            foreach (var hop in Hops)
                Console.WriteLine($"{name}: switch {hop}: cold {Figure($"{hop}, cold")} ms, art on disk {Figure($"{hop}, art on disk")} ms, warm {Figure($"{hop}, warm")} ms");
            Console.WriteLine($"{name}: switch levels -> game, another level than the next: cold {Figure("levels -> game, another level, cold")} ms, art on disk {Figure("levels -> game, another level, art on disk")} ms");
            foreach (var scene in new[] { "home", "levels", "game" })
                Console.WriteLine($"{name}: the 2 s after a switch to {scene}: mean frame {Figure($"settle {scene} mean")} ms, worst {Figure($"settle {scene} worst")} ms");
            Console.WriteLine($"{name}: a frame before the tap: {Figure("frame")} ms");
            foreach (var scene in new[] { "levels", "game" })
                Console.WriteLine($"{name}: while '{scene}' is prepared ahead: mean frame {Figure($"ahead {scene} mean")} ms, worst {Figure($"ahead {scene} worst")} ms");
        }
        return 0;
    }

    static string? Option(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    static void Collect(Dictionary<string, List<double>> into, string start, string log)
    {
        // With --lines, the game's own lines too: what each switch waited on.
        if (Environment.GetCommandLineArgs().Contains("--lines"))
            foreach (var line in log.Split('\n').Where(l => l.Contains("Switch ") || l.Contains("ahead"))) Console.WriteLine($"  {start}: {line.Trim()}");
        var seen = new HashSet<string>();
        foreach (Match m in SwitchLine().Matches(log))
        {
            var (from, to) = (m.Groups[1].Value, m.Groups[2].Value);
            // The third visit of the game in a run shows another level than the next to play (its first visit).
            var visit = seen.Count(v => v.StartsWith(from + to + "#", StringComparison.Ordinal)) + 1;
            seen.Add($"{from}{to}#{visit}");
            var kind = visit == 1 ? start : visit == 3 && to == "game" ? $"another level, {start}" : "warm";
            Add(into, $"{from} -> {to}, {kind}", double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            Add(into, "frame", double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }
        foreach (Match m in SettleLine().Matches(log))
        {
            Add(into, $"settle {m.Groups[1].Value} mean", double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            Add(into, $"settle {m.Groups[1].Value} worst", double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }
        foreach (Match m in AheadLine().Matches(log))
        {
            Add(into, $"ahead {m.Groups[1].Value} mean", double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            Add(into, $"ahead {m.Groups[1].Value} worst", double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
        }
    }

    static void Add(Dictionary<string, List<double>> into, string key, double value)
    {
        if (!into.TryGetValue(key, out var list)) into[key] = list = [];
        list.Add(value);
    }

    /// <summary>One run of the game: the taps, and the log it wrote.</summary>
    static string Play(string dll, string data, int level)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", data, "--set", "Audio=off", "--set", "WindowWidth=1280", "--set", "WindowHeight=720" }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var logPath = Path.Combine(data, "buildyard.log");
        var logStart = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        string Log()
        {
            lock (errors) return ReadFrom(logPath, logStart) + errors;
        }
        try
        {
            Wait(Log, "First frame drawn", 1);
            var window = new GameWindowOnScreen(game.Id);
            // A child looks at each screen a moment before tapping.
            Thread.Sleep(2000);
            var switches = 0;
            void Tap(System.Numerics.Vector2 at, int settleMs = 2500)
            {
                window.Tap(at);
                Wait(Log, "Switch ", ++switches);
                Thread.Sleep(settleMs);
            }
            Tap(PlayButton);
            Tap(Card(level));
            window.Tap(Pause);
            Thread.Sleep(600);
            Tap(MenuLevels);
            Tap(Card(level));
            window.Tap(Pause);
            Thread.Sleep(600);
            Tap(MenuLevels);
            // A card the game did not expect: its level's art is made after the tap.
            Tap(Card(level == 0 ? 1 : level - 1));
            window.Tap(Pause);
            Thread.Sleep(600);
            Tap(MenuLevels);
            Tap(LevelsHome);
            Tap(PlayButton, 500);
            return Log();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
    }

    static string ReadFrom(string path, long offset)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(Math.Min(offset, stream.Length), SeekOrigin.Begin);
        return new StreamReader(stream).ReadToEnd();
    }

    static void Wait(Func<string> log, string text, int count, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Regex.Matches(log(), Regex.Escape(text)).Count >= count) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game logged '{text}' fewer than {count} times in {seconds} s:\n{log()}");
    }

    /// <summary>The game's window on the X screen, tapped at virtual points through its real geometry.</summary>
    sealed class GameWindowOnScreen(int pid)
    {
        readonly string id = FindWindow(pid);

        static string FindWindow(int pid)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                var ids = Xdo("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ids[0];
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the game's window is not to be found");
                Thread.Sleep(200);
            }
        }

        public void Tap(System.Numerics.Vector2 at)
        {
            var values = Xdo("getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            var box = Letterbox.Fit(values["WIDTH"], values["HEIGHT"]);
            var x = (int)(values["X"] + box.OffsetX + at.X * box.Scale);
            var y = (int)(values["Y"] + box.OffsetY + (1080 - at.Y) * box.Scale);
            Xdo("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            Xdo("mousedown", "1");
            Thread.Sleep(100);
            Xdo("mouseup", "1");
        }

        static string Xdo(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var xdo = Process.Start(start)!;
            var output = xdo.StandardOutput.ReadToEnd();
            xdo.WaitForExit();
            return output;
        }
    }
}
