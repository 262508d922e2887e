/*
 * Checks the user's settings file from reading to writing, along with the folder it lives in and
 * the window placement built on saved values. SettingsLoader.Load is given a studio file and a
 * user file under one temporary folder, and UserSettingsFile sets a damaged user file aside or
 * saves changes to it. Saving has an order: Begin takes the settings the run started with, and
 * Write then takes the changed ones. The window tests at the end work on plain rectangles.
 */
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Window;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Tests;

/// <summary>The user's own settings file: its place in the layers, its faults, and how it is written.</summary>
public sealed class UserSettingsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-usersettings-").FullName;
    readonly string prefix = $"BYTEST_{Guid.NewGuid():N}_";
    readonly MemoryLogSink sink = new();

    /// <summary>
    /// Each read writes the file anew and gives back its path, so a test that loads twice starts
    /// from the same studio values.
    /// </summary>
    string Studio => Write(Path.Combine(folder, "content", "settings.json"), """{ "MusicVolume": 80, "ChildLock": true, "TestMode": true }""");
    string UserFolder => Path.Combine(folder, "config");
    string UserPath => Path.Combine(UserFolder, "settings.json");

    static string Write(string path, string text)
    {
        // The studio and user folders do not exist until a file is first written to them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_user_file_lies_between_the_studio_file_and_the_environment_and_command_line()
    {
        Write(UserPath, """{ "MusicVolume": 40, "ChildLock": false, "Language": "de", "FullScreen": true }""");
        Environment.SetEnvironmentVariable(prefix + "Language", "fr");
        try
        {
            // MusicVolume goes from 80 to the user's 40 and ChildLock from true to false; Language
            // de gives way to the environment's fr, and FullScreen true to the command line's
            // false; TestMode, which only the studio sets, stays true.
            var settings = SettingsLoader.Load(Studio, ["FullScreen=false"], prefix, userJsonPath: UserPath);
            Assert.Equal((40, false, "fr", false, true), (settings.MusicVolume, settings.ChildLock, settings.Language, settings.FullScreen, settings.TestMode));
        }
        finally { Environment.SetEnvironmentVariable(prefix + "Language", null); }
    }

    public static TheoryData<string, string> Damaged() => new()
    {
        { "broken JSON", """{ "MusicVolume": 40, """ },
        { "unknown key", """{ "Volume": 40 }""" },
        { "bad value", """{ "ChildLock": "maybe" }""" },
        { "a folder", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_user_file_is_its_own_fault_and_is_set_aside(string damage, string text)
    {
        // For the folder case the text is unused: a directory stands where the file belongs.
        if (damage == "a folder") Directory.CreateDirectory(UserPath);
        else Write(UserPath, text);
        // Assert.Throws takes only this exact type, so the fault is told apart from a plain
        // SettingsException.
        var e = Assert.Throws<UserSettingsException>(() => SettingsLoader.Load(Studio, [], prefix, userJsonPath: UserPath));
        Assert.Contains(UserPath, e.Message);

        var aside = new UserSettingsFile(UserFolder, new Log(sink)).SetAside();
        Assert.False(File.Exists(UserPath) || Directory.Exists(UserPath), damage);
        Assert.StartsWith("settings.json.damaged-", aside);
        // With the user file gone, loading works again and the studio's 80 shows through.
        Assert.Equal(80, SettingsLoader.Load(Studio, [], prefix, userJsonPath: UserPath).MusicVolume);
    }

    [Fact]
    public void An_unreadable_user_file_is_its_own_fault()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;  // root reads everything
        Write(UserPath, """{ "MusicVolume": 40 }""");
        File.SetUnixFileMode(UserPath, UnixFileMode.None);
        Assert.Throws<UserSettingsException>(() => SettingsLoader.Load(Studio, [], prefix, userJsonPath: UserPath));
    }

    [Fact]
    public void Only_what_the_user_chose_is_written_and_what_the_file_held_stays()
    {
        Write(UserPath, """{ "IdleHint": false }""");
        var started = SettingsLoader.Load(Studio, ["ParentalGate=false"], prefix, userJsonPath: UserPath);
        var file = new UserSettingsFile(UserFolder, new Log(sink));
        file.Begin(started);

        // The record still carries ParentalGate false and ChildLock true, both unchanged since
        // Begin; only the two values that differ are to be added to the file.
        Assert.True(file.Write(started with { MusicVolume = 30, Language = "pt-BR" }));

        var written = File.ReadAllText(UserPath);
        // The --set for the gate is this run's, not the user's choice; the studio's ChildLock stays the studio's.
        Assert.DoesNotContain("ParentalGate", written);
        Assert.DoesNotContain("ChildLock", written);
        var again = SettingsLoader.Load(Studio, [], prefix, userJsonPath: UserPath);
        Assert.Equal((30, "pt-BR", false), (again.MusicVolume, again.Language, again.IdleHint));
        Assert.Empty(Directory.GetFiles(UserFolder, "*.tmp"));
    }

    [Fact]
    public void A_config_folder_that_cannot_be_written_is_logged_once_and_nothing_breaks()
    {
        // A file where the folder should be fails the same way for every user, root included.
        var blocked = Write(Path.Combine(folder, "blocked"), "not a folder");
        var file = new UserSettingsFile(Path.Combine(blocked, "BuildYard"), new Log(sink));
        file.Begin(new GameSettings());
        Assert.False(file.Write(new GameSettings { MusicVolume = 10 }));
        // The second failure is still reported to the caller but adds no further log line.
        Assert.False(file.Write(new GameSettings { MusicVolume = 20 }));
        Assert.Single(sink.Lines, l => l.Message.Contains("Settings not saved"));
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is passed over like an unset one.
    /// </summary>
    [Theory]
    [InlineData(DesktopPlatform.Linux, "/cfg", "/cfg/BuildYard")]
    [InlineData(DesktopPlatform.Linux, "relative", "/home/u/.config/BuildYard")]
    [InlineData(DesktopPlatform.Linux, null, "/home/u/.config/BuildYard")]
    [InlineData(DesktopPlatform.MacOS, null, "/home/u/Library/Application Support/BuildYard")]
    public void The_config_folder_follows_the_platform(DesktopPlatform platform, string? xdgConfig, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, ConfigFolder.Resolve(null, k => k == "XDG_CONFIG_HOME" ? xdgConfig : null, platform, "/home/u"));
        // A folder given as the first argument wins over the platform's place.
        Assert.Equal(Path.Combine(folder, "config"), ConfigFolder.Resolve(folder, _ => null, platform, "/home/u"));
    }

    /// <summary>
    /// Without a saved size that fits, the window takes at most nine tenths of the work area, at 16
    /// by 9 and centred. For 1280x693 the height decides: 0.9 * 693 gives 623 and a width of 1108,
    /// at x (1280 - 1108) / 2 = 86 and y 27 + (693 - 623) / 2 = 62.
    /// </summary>
    public static TheoryData<ScreenRect, ScreenRect, ScreenRect> Fits() => new()
    {
        // work area, saved, chosen
        { new(0, 0, 1920, 1080), default, new(96, 54, 1728, 972) },
        { new(0, 0, 800, 600), default, new(40, 97, 720, 405) },
        { new(0, 0, 3840, 2160), default, new(192, 108, 3456, 1944) },
        { new(0, 27, 1280, 693), default, new(86, 62, 1108, 623) },                         // a panel above: below it
        { new(0, 0, 1920, 1080), new(10, 20, 1000, 600), new(10, 20, 1000, 600) },        // the saved place, kept
        { new(0, 0, 1920, 1080), new(1500, 900, 1000, 600), new(460, 240, 1000, 600) },   // off the edge: centred
        { new(0, 0, 800, 600), new(0, 0, 1920, 1080), new(40, 97, 720, 405) },            // too big now: shrunk
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_window_takes_its_saved_place_or_the_largest_16_by_9_that_fits(ScreenRect work, ScreenRect saved, ScreenRect chosen)
    {
        var fit = WindowFit.Choose(work, saved);
        Assert.Equal(chosen, fit);
        Assert.True(work.Contains(fit));
    }

    [Theory]
    [InlineData(0, 0, 1728)]        // nothing saved: the fitted size
    [InlineData(1280, 720, 1280)]   // the saved size, not the one the window first opens at
    [InlineData(3000, 1700, 1728)]  // saved larger than the desktop now: fitted
    public void Art_is_prepared_for_the_size_the_window_is_shown_at(int savedWidth, int savedHeight, int shownWidth)
    {
        var settings = new GameSettings { WindowX = 10, WindowY = 10, WindowWidth = savedWidth, WindowHeight = savedHeight };
        // The height follows from 16 by 9, so 1728 gives 972 and 1280 gives 720.
        var expected = RenderScale.For(Letterbox.Fit(shownWidth, shownWidth * 9 / 16));
        Assert.Equal(expected, WindowLauncher.StartScale(new ScreenRect(0, 0, 1920, 1080), settings));
    }

    public void Dispose()
    {
        // A test may have taken the file's permissions away; they are given back before the folder
        // is deleted.
        if (File.Exists(UserPath) && OperatingSystem.IsLinux()) File.SetUnixFileMode(UserPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Directory.Delete(folder, recursive: true);
    }
}
