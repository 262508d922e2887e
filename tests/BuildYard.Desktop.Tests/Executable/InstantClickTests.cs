using System.Diagnostics;
using System.Globalization;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// A click whose press and release reach the X server back to back (a touchpad's tap-to-click), sent by
/// xdotool to the real window, and the window looked at through the X server.
/// Its waits are real time: the game is another process, driven through the X server.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class InstantClickTests(DisplayFixture display) : IDisposable
{
    public static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));

    readonly string folder = Directory.CreateTempSubdirectory("buildyard-instant-").FullName;

    // A point on the pause menu's card, beside its buttons: cream while the menu is open, the level's
    // scenery (sky, hills) otherwise.
    const float CardX = 610, CardY = 690;

    [XdotoolFact]
    public void An_instant_click_on_the_pause_button_opens_the_pause_menu()
    {
        File.WriteAllText(Path.Combine(folder, "progress.json"), """{"level": 3, "single": 3}""");
        var log = Path.Combine(folder, "buildyard.log");
        using var game = StartGame();
        try
        {
            var window = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "BuildYard").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => LogHas(log, "First frame drawn"), 60), "the game did not draw its first frame");
            Thread.Sleep(1500);
            var place = WindowPlace.Of(Run("xdotool", "getwindowgeometry", "--shell", window));
            Assert.False(IsCream(PixelAt(place, CardX, CardY)), "the card's place is cream before the click");

            InstantClickAt(place, 110, 975);     // the pause button
            Assert.True(WaitFor(() => IsCream(PixelAt(place, CardX, CardY)), 10), "the pause menu did not open");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
    }

    static bool IsCream((int R, int G, int B) c) => c.R > 235 && c.G > 225 && c.B > 190 && c.B < c.R;

    (int R, int G, int B) PixelAt(WindowPlace place, float virtualX, float virtualY)
    {
        var (x, y) = place.ToScreen(virtualX, virtualY);
        // "0,0: (255,248,225)  #FFF8E1  srgb(255,248,225)"
        var text = Run("import", "-window", "root", "-crop", $"1x1+{x}+{y}", "-depth", "8", "txt:-");
        var hash = text.IndexOf('#', text.IndexOf('\n') + 1);
        var hex = text.Substring(hash + 1, 6);
        return (Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));
    }

    void InstantClickAt(WindowPlace place, float virtualX, float virtualY)
    {
        var (x, y) = place.ToScreen(virtualX, virtualY);
        Run("xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        // One call: the release follows the press at once, well within one poll of the window.
        Run("xdotool", "mousedown", "1", "mouseup", "1");
    }

    Process StartGame()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.dll"), "--data-dir", folder, "--scene", "game", "--set", "Audio=off" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs an X tool (xdotool, ImageMagick's import) on the test display and returns what it printed.</summary>
    string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        return output.Result;
    }

    static bool LogHas(string log, string text)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Where the window lies on the screen, and where a virtual-screen point (origin bottom-left) shows in it.</summary>
    readonly record struct WindowPlace(int X, int Y, int Width, int Height)
    {
        public static WindowPlace Of(string shell)
        {
            var values = shell.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
                .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
            return new WindowPlace(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
        }

        public (int X, int Y) ToScreen(float virtualX, float virtualY)
        {
            var scale = Math.Min(Width / 1920f, Height / 1080f);
            var left = X + (Width - 1920f * scale) / 2f;
            var top = Y + (Height - 1080f * scale) / 2f;
            return ((int)MathF.Round(left + virtualX * scale), (int)MathF.Round(top + (1080f - virtualY) * scale));
        }
    }
}

/// <summary>A window test that sends X input with xdotool and reads the screen with import; skipped where either is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (Displays.Missing is { } reason) Skip = reason;
        else if (!OperatingSystem.IsLinux()) Skip = "X input is sent only on Linux";
        else if (!InstantClickTests.OnPath("xdotool")) Skip = "xdotool is not installed";
        else if (!InstantClickTests.OnPath("import")) Skip = "ImageMagick's import is not installed";
    }
}
