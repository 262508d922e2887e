/*
 * Starts the built game as a child process on an X display and plays it from outside, since no
 * test can look into its memory. Each test starts RunningGame on a data folder of its own, sends
 * taps, holds, keys or signals, and waits for the log line that confirms a step before it sends
 * the next. What the game has saved is read only after WaitForExit, so whatever the exit writes is
 * already on disk. LevelSelect is the exception: it makes a separate screenshot run, so that saved
 * data can be judged by the picture it gives.
 */
using System.Numerics;
using BuildYard.Game.Platform;
using SkiaSharp;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// The grown-ups' corner, the child lock and the ways out, played in the window with real pointer
/// events, as a grown-up (and a child) would.
/// Its pauses are real time: the game is another process, and a window switch or a hold takes the window manager's time.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CornerWindowTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// These points are in the game's own coordinates, not screen pixels; OnScreen does that
    /// conversion where a test needs the pixel itself. They must follow the layout if a button
    /// moves.
    /// </summary>
    static readonly Vector2 Gear = new(1810, 100);
    /// <summary>
    /// The same spot serves two holds: the gate in front of the corner, and the confirmation after
    /// start over is tapped.
    /// </summary>
    static readonly Vector2 GateHold = new(960, 460);
    static readonly Vector2 SoundSwitch = new(130, 960);
    static readonly Vector2 PlayButton = new(1330, 430);
    static readonly Vector2 QuitYes = new(660, 400);
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder. The names
    /// given to Data keep runs within one test apart.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("by-corner-window-").FullName;

    string Data(string name) => Path.Combine(folder, name);

    static Vector2 Control(float column, int row) => GrownUpsCorner.ControlAt(column, row);

    /// <summary>The level select as this data folder would show it.</summary>
    byte[] LevelSelect(string data)
    {
        // One test calls this three times, so each picture gets a fresh name. The caller compares
        // the raw PNG bytes, which works only while equal progress draws an identical frame 30.
        var file = Path.Combine(folder, $"levels-{Guid.NewGuid():N}.png");
        var run = BuildYardProcess.Run(["--scene", "levels", "--screenshot", file, "--frames", "30", "--data-dir", data], display.ChildEnvironment);
        Assert.True(run.ExitCode == 0, run.ToString());
        return File.ReadAllBytes(file);
    }

    [PointerFact]
    public void The_corner_behind_the_hold_changes_every_choice_and_they_survive_a_restart()
    {
        var data = Data("corner");
        // The reference picture comes from a folder nobody has played in: it must differ once all
        // levels are open and match again after the progress is cleared.
        var fresh = LevelSelect(Data("fresh"));
        using (var game = RunningGame.Start(display.Display!, data))
        {
            game.Tap(Gear);
            game.Tap(GateHold);                     // a tap does not pass the gate
            Assert.DoesNotContain("corner opened", game.Log());
            game.Hold(GateHold, 3.5);               // a 3 s hold does
            game.WaitForLog("Grown-ups' corner opened");

            // Taken before the switch to full screen, because game.Window gives the current place
            // each time it is read.
            var window = game.Window;
            game.Tap(Control(GrownUpsCorner.LeftColumn, 2));
            game.WaitForLog("Corner: fullScreen now Full screen");
            Thread.Sleep(500);
            Assert.Equal((0, 0, 1920, 1080), (game.Window.X, game.Window.Y, game.Window.Width, game.Window.Height));
            Assert.True(window.Width < 1920, "the window started smaller than the screen");

            // The track's centre lies 20 left of the control's point. The slide starts 5 short of
            // the right end and stops a tenth of the width left of the centre: 50 % - 10 % = 40 %.
            var music = Control(GrownUpsCorner.LeftColumn, 0) - new Vector2(20, 0);
            game.Slide(music + new Vector2(GrownUpsCorner.SliderWidth / 2 - 5, 0), music - new Vector2(GrownUpsCorner.SliderWidth * 0.1f, 0));
            game.WaitForLog("Corner: music now 40 %");
            game.Tap(Control(GrownUpsCorner.LeftColumn, 3));
            game.WaitForLog("Corner: language now English");
            game.Tap(Control(GrownUpsCorner.RightColumn, 1));
            game.WaitForLog("Corner: idleHint now Off");
            game.Tap(Control(GrownUpsCorner.RightColumn, 3));
            game.WaitForLog("Corner: unlockAll now All open");
            game.Tap(Control(GrownUpsCorner.RightColumn, 0));
            game.WaitForLog("Corner: childLock now Off");
            game.Tap(GrownUpsCorner.CloseAt);
            game.WaitForLog("Grown-ups' corner closed");

            // Signal 15 is SIGTERM, the stop that saves and exits 0.
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
        }
        var settings = File.ReadAllText(Path.Combine(data, "config", "settings.json"));
        foreach (var chosen in new[] { "\"FullScreen\": true", "\"MusicVolume\": 40", "\"Language\": \"en\"", "\"IdleHint\": false", "\"ChildLock\": false" })
            Assert.Contains(chosen, settings);
        // The opened levels are not among the settings checked above; they show only in the
        // picture of the level select.
        var unlocked = LevelSelect(data);
        Assert.NotEqual(fresh, unlocked);

        // Started again: full screen at once, the lock off (a close request ends the game), and start over.
        using (var game = RunningGame.Start(display.Display!, data))
        {
            Thread.Sleep(500);
            Assert.Equal((1920, 1080), (game.Window.Width, game.Window.Height));
            game.Tap(Gear);
            game.Hold(GateHold, 3.5);
            game.WaitForLog("Grown-ups' corner opened");
            // Start over does not act on the tap alone: it needs a second full hold, at the same
            // spot as the gate.
            game.Tap(Control(GrownUpsCorner.LeftColumn, 4));
            game.Hold(GateHold, 3.5);
            game.WaitForLog("Corner: progress cleared");
            game.RequestClose();
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("Window closed", game.Log());
        }
        // Byte for byte the fresh picture again, so neither earlier progress nor the opened levels
        // remain visible.
        Assert.Equal(fresh, LevelSelect(data));
        Assert.False(File.Exists(Path.Combine(data, "progress.json.bak")));
    }

    /// <summary>The sentence the quit dialog shows as it opens (F11 opens it while the child lock is on).</summary>
    static string QuitSentence(RunningGame game)
    {
        game.Key("F11");
        game.WaitForLog("Quit dialog open: ");
        // The last match is the dialog opened just now, should the log hold earlier ones. Cutting
        // at the marker drops whatever the line has before it, so sentences from two different
        // runs can be compared.
        var line = game.Log().Split('\n').Last(l => l.Contains("Quit dialog open: ", StringComparison.Ordinal));
        return line[line.IndexOf("Quit dialog open: ", StringComparison.Ordinal)..];
    }

    [PointerFact]
    public void German_chosen_in_the_corner_is_spoken_at_once_by_the_corner_and_the_quit_dialog()
    {
        // The reference sentence comes from a game that was German from its start; that game is
        // disposed before the second one begins.
        string german;
        using (var started = RunningGame.Start(display.Display!, Data("german"), "--set", "Language=de"))
            german = QuitSentence(started);
        Assert.Contains("Halten Sie den grünen Knopf", german);

        using var game = RunningGame.Start(display.Display!, Data("switch"), "--set", "Language=en");
        game.Tap(Gear);
        game.Hold(GateHold, 3.5);
        game.WaitForLog("Grown-ups' corner opened");
        // From English the control goes on through the shipped languages, each by its own name: Arabic, then German.
        game.Tap(Control(GrownUpsCorner.LeftColumn, 3));
        game.WaitForLog("Corner: language now العربية");
        game.Tap(Control(GrownUpsCorner.LeftColumn, 3));
        game.WaitForLog("Corner: language now Deutsch");
        // The choice and the loaded words are logged separately, and the next taps expect German
        // labels, so both lines are awaited.
        game.WaitForLog("Corner: words now in 'de'");
        // The corner's own words are German now: the child lock says "An".
        game.Tap(Control(GrownUpsCorner.RightColumn, 0));
        game.WaitForLog("Corner: childLock now Aus");
        // The second tap also puts the lock back on, which QuitSentence needs: with the lock off,
        // F11 would switch full screen and no dialog would open.
        game.Tap(Control(GrownUpsCorner.RightColumn, 0));
        game.WaitForLog("Corner: childLock now An");
        game.Tap(GrownUpsCorner.CloseAt);
        game.WaitForLog("Grown-ups' corner closed");

        Assert.Equal(german, QuitSentence(game));
        Assert.DoesNotContain("[error]", game.Log());
    }

    [PointerFact]
    public void With_the_child_lock_on_a_close_request_and_F11_open_the_quit_dialog_and_the_game_plays_on()
    {
        // No setting is passed, so this also shows that the child lock is on in a new data folder.
        using var game = RunningGame.Start(display.Display!, Data("locked"));
        var window = game.Window;
        game.RequestClose();
        game.WaitForLog("Close request: the child lock asks for the grown-up's hold");
        // A wrong exit would take a moment to happen; checking at once would pass too early.
        Thread.Sleep(1000);
        Assert.False(game.HasExited);
        game.Tap(new Vector2(1260, 400));   // "no": the dialog closes, the game plays on
        // F11 does not change the window: it asks for the hold too.
        game.Key("F11");
        Thread.Sleep(500);
        Assert.Equal(window, game.Window);
        Assert.False(game.HasExited);
        // Longer than the 3 s the hold asks for, with half a second to spare.
        game.Hold(QuitYes, 3.5);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Quit confirmed", game.Log());
    }

    [PointerFact]
    public void With_the_child_lock_off_F11_switches_full_screen_and_a_close_request_saves_and_exits_0()
    {
        using var game = RunningGame.Start(display.Display!, Data("unlocked"), "--set", "ChildLock=false");
        // The tap gives the exit something to save: the progress file must then hold "sound":2.
        game.Tap(SoundSwitch);
        game.Key("F11");
        Thread.Sleep(500);
        Assert.Equal((1920, 1080), (game.Window.Width, game.Window.Height));
        game.RequestClose();
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("\"sound\":2", File.ReadAllText(game.ProgressPath));
        // Full screen chosen with F11 is kept in the settings just as when it is chosen in the
        // corner.
        Assert.Contains("\"FullScreen\": true", File.ReadAllText(game.SettingsPath));
    }

    [PointerTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_saves_logs_one_line_and_exits_0(int signal, string name)
    {
        using var game = RunningGame.Start(display.Display!, Data(name));
        game.Tap(SoundSwitch);
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("\"sound\":2", File.ReadAllText(game.ProgressPath));
        // Single fails on two lines as well as on none, so a signal handled twice would show here.
        Assert.Single(game.Log().Split('\n'), l => l.Contains($"Stopping on {name}"));
        Assert.True(File.Exists(game.SettingsPath), "the settings were written too");
    }

    [PointerFact]
    public void A_window_destroyed_under_the_game_is_logged_and_saved_without_a_crash()
    {
        using var game = RunningGame.Start(display.Display!, Data("destroyed"));
        game.Tap(SoundSwitch);
        game.DestroyWindow();
        // The exit code is kept and judged after the log and the progress, so a failure names the
        // missing step first; its message then carries the error output.
        var exit = game.WaitForExit();
        Assert.Contains("The window was lost", game.Log());
        Assert.Contains("\"sound\":2", File.ReadAllText(game.ProgressPath));
        Assert.True(exit == 0, $"exit {exit}\n{game.Error}");
        // This is how .NET begins each line of a stack trace, so its absence means that no
        // exception was printed.
        Assert.DoesNotContain("   at ", game.Error);
    }

    [PointerFact]
    public void A_config_folder_that_cannot_be_written_is_logged_and_the_game_plays()
    {
        var data = Data("readonly");
        Directory.CreateDirectory(data);
        // A plain file in the folder's place stops its creation even for root, whom read-only
        // permissions would not hold back. Progress is saved outside config, so it must still be
        // written.
        File.WriteAllText(Path.Combine(data, "config"), "a file where the folder would be");
        using var game = RunningGame.Start(display.Display!, data);
        game.Tap(SoundSwitch);
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Settings not saved", game.Log());
        Assert.Contains("\"sound\":2", File.ReadAllText(game.ProgressPath));
    }

    /// <summary>
    /// Each size needs a server of its own. On 800x600 the width is the limit: min(720, 960) = 720,
    /// so 718 to 721 passes. The other three are 16:9, where both limits agree, as 1152 on
    /// 1280x720.
    /// </summary>
    [PointerTheory(ownDisplay: true)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void The_window_fits_the_screen_and_the_play_button_is_on_it(int width, int height)
    {
        // Declared before the game so that it is disposed after it; the other way round the game
        // would lose its display while still running.
        using var xvfb = new OwnXvfb(width, height);
        using var game = RunningGame.Start(xvfb.Display, Data($"screen{width}"));
        var window = game.Window;
        Assert.InRange(window.X, 0, width);
        Assert.InRange(window.Y, 0, height);
        Assert.True(window.X + window.Width <= width && window.Y + window.Height <= height, $"{window} on {width}x{height}");
        // The largest 16:9 that fits nine tenths of the screen.
        Assert.InRange(window.Width, (int)(Math.Min(width * 0.9, height * 0.9 * 16 / 9)) - 2, (int)(width * 0.9) + 1);
        var (x, y) = game.OnScreen(PlayButton);
        Assert.InRange(x, window.X, window.X + window.Width);
        Assert.InRange(y, window.Y, window.Y + window.Height);
        // The size the game logs must be the one the X server reports.
        Assert.Contains($"Window {window.Width}x{window.Height}", game.Log());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
