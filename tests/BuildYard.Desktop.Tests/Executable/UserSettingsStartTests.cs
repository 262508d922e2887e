/*
 * Writes an unreadable settings.json into the data folder's config directory, runs the game
 * headless for ten frames, then judges the run by its exit code, its log and what is left in that
 * directory.
 */
namespace BuildYard.Desktop.Tests.Executable;

/// <summary>A user settings file that does not read never stops the game: logged, set aside, defaults.</summary>
public sealed class UserSettingsStartTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-usersettings-start-").FullName;

    /// <summary>
    /// Three kinds of damage: JSON cut off after a comma, well-formed JSON with a setting name that
    /// is not known, and four NUL characters.
    /// </summary>
    [Theory]
    [InlineData("""{ "MusicVolume": 40, """)]
    [InlineData("""{ "NoSuchSetting": 1 }""")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_user_settings_file_is_logged_set_aside_and_the_game_plays(string damaged)
    {
        var config = Path.Combine(data, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), damaged);

        var run = BuildYardProcess.Run(["--headless", "--scene", "home", "--frames", "10", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "buildyard.log"));
        Assert.Contains("Your settings file does not read", log);
        Assert.False(File.Exists(Path.Combine(config, "settings.json")));
        // The damaged file is kept under a new name with a varying suffix, so exactly one match is
        // expected.
        Assert.Single(Directory.GetFiles(config, "settings.json.damaged-*"));
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
