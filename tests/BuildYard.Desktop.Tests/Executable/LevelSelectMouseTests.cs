using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// The level select played with a real mouse: pointer events sent to the game's window through the X server
/// (xdotool), presses of 100 ms, nothing called inside the game. On a fresh profile every card but the
/// first is locked, and a tap on a locked card still stores it as the chosen level ("single"), so the
/// saved progress tells which card was under the pointer. The home button's scene change saves it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LevelSelectMouseTests(DisplayFixture display) : IDisposable
{
    // Virtual pixels (1920x1080, origin bottom-left): the down arrow, the home button, and where the
    // bottom row's cards stand once the panel has reached its last stop.
    static readonly Vector2 DownArrow = new(1760, 330);
    static readonly Vector2 Home = new(110, 1000);
    static readonly Vector2 Level9Card = new(1170, 180);
    static readonly Vector2 PanelMiddle = new(930, 500);

    readonly string data = Directory.CreateTempSubdirectory("by-levels-").FullName;

    static string? XdotoolPath { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "xdotool"))
        .FirstOrDefault(File.Exists);

    sealed class MouseFactAttribute : FactAttribute
    {
        public MouseFactAttribute()
        {
            if (Displays.Missing is { } reason) Skip = reason;
            else if (!OperatingSystem.IsLinux() || XdotoolPath is null) Skip = "xdotool is not installed";
        }
    }

    [MouseFact]
    public void The_down_arrow_alone_brings_level_9s_card_within_reach()
    {
        using var game = Open();
        for (var i = 0; i < 4; i++)
        {
            game.Tap(DownArrow);
            Thread.Sleep(400);
        }
        Thread.Sleep(800);
        game.Tap(Level9Card);
        game.Tap(Home);
        Assert.Equal(9, game.WaitForChosenLevel());
    }

    [MouseFact]
    public void The_wheel_turned_toward_the_user_brings_level_9s_card_within_reach()
    {
        using var game = Open();
        game.MoveTo(PanelMiddle);
        for (var i = 0; i < 4; i++)
        {
            game.Xdotool("click", "5");   // one notch toward the user
            Thread.Sleep(250);
        }
        Thread.Sleep(800);
        game.Tap(Level9Card);
        game.Tap(Home);
        Assert.Equal(9, game.WaitForChosenLevel());
    }

    [MouseFact]
    public void Dragging_the_panel_up_brings_level_9s_card_within_reach_without_tapping_a_card()
    {
        using var game = Open();
        // Two pushes of two stops each. The first starts on level 0's card, the one unlocked, and lets go
        // over it again: had it counted as a tap, the game would be loading now.
        game.Drag(new Vector2(690, 700), new Vector2(690, 1020), moves: 16);
        Thread.Sleep(500);
        game.Drag(new Vector2(690, 380), new Vector2(690, 700), moves: 16);
        Thread.Sleep(800);
        game.Tap(Level9Card);
        game.Tap(Home);
        Assert.Equal(9, game.WaitForChosenLevel());
    }

    RunningGame Open() => new(data, display.Display);

    sealed class RunningGame : IDisposable
    {
        readonly Process process;
        readonly string data;
        readonly string? displayName;
        readonly string window;

        public RunningGame(string data, string? displayName)
        {
            this.data = data;
            this.displayName = displayName;
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.dll"), "--scene", "levels", "--data-dir", data, "--set", "Audio=off" })
                start.ArgumentList.Add(a);
            if (displayName is not null) start.Environment["DISPLAY"] = displayName;
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var log = Path.Combine(data, "buildyard.log");
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("First frame drawn")))
            {
                if (process.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("the game's window did not open");
                Thread.Sleep(200);
            }
            window = Xdotool("search", "--sync", "--pid", process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => float.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
            (width, height) = (geometry["WIDTH"], geometry["HEIGHT"]);
            Thread.Sleep(1000);   // the panel's first glide
        }

        readonly float width, height;

        /// <summary>Window pixels of a virtual point: the virtual screen is letterboxed into the window, whatever its size.</summary>
        (string X, string Y) InWindow(Vector2 v)
        {
            var scale = MathF.Min(width / 1920f, height / 1080f);
            var left = (width - 1920f * scale) / 2f;
            var top = (height - 1080f * scale) / 2f;
            return (((int)MathF.Round(left + v.X * scale)).ToString(CultureInfo.InvariantCulture),
                ((int)MathF.Round(top + (1080f - v.Y) * scale)).ToString(CultureInfo.InvariantCulture));
        }

        public void MoveTo(Vector2 v)
        {
            var (x, y) = InWindow(v);
            Xdotool("mousemove", "--window", window, x, y);
        }

        public void Tap(Vector2 v)
        {
            MoveTo(v);
            Thread.Sleep(50);
            Xdotool("mousedown", "1");
            Thread.Sleep(100);
            Xdotool("mouseup", "1");
            Thread.Sleep(150);
        }

        public void Drag(Vector2 from, Vector2 to, int moves)
        {
            MoveTo(from);
            Thread.Sleep(50);
            Xdotool("mousedown", "1");
            for (var i = 1; i <= moves; i++)
            {
                Thread.Sleep(30);
                MoveTo(Vector2.Lerp(from, to, i / (float)moves));
            }
            Thread.Sleep(100);
            Xdotool("mouseup", "1");
            Thread.Sleep(150);
        }

        /// <summary>The chosen level once the progress file has it, or -1 after a while.</summary>
        public int WaitForChosenLevel()
        {
            var file = Path.Combine(data, "progress.json");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                if (File.Exists(file))
                {
                    try
                    {
                        var progress = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
                        if (progress.TryGetValue("single", out var single)) return single;
                    }
                    catch (Exception e) when (e is JsonException or IOException) { }   // caught mid-write
                }
                Thread.Sleep(200);
            }
            return -1;
        }

        public string Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo(XdotoolPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            if (displayName is not null) start.Environment["DISPLAY"] = displayName;
            using var tool = Process.Start(start)!;
            var output = tool.StandardOutput.ReadToEnd();
            tool.WaitForExit(10_000);
            return output;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
