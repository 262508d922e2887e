/*
 * Checks how SettingsLoader.Load builds the settings from a JSON file, prefixed environment
 * variables and command-line overrides, and how it reports faults in them. Json writes the file
 * into a folder of the test's own, and Env sets variables under a prefix of its own, which Load is
 * then given. xUnit makes a new instance for each test, so neither is shared, and Dispose removes
 * both afterwards.
 */
using BuildYard.Game.Platform;
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-settings-").FullName;
    // A prefix of its own, so these variables reach no other test.
    readonly string prefix = $"BYTEST_{Guid.NewGuid():N}_";
    readonly List<string> variables = new();

    string Json(string text)
    {
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    void Env(string key, string value)
    {
        // Noted before it is set, so Dispose can clear it even when the test fails; variables
        // belong to the whole process.
        variables.Add(prefix + key);
        Environment.SetEnvironmentVariable(prefix + key, value);
    }

    [Fact]
    public void Json_is_overridden_by_environment_which_is_overridden_by_the_command_line()
    {
        var path = Json("""
            { "PromotionServerUrl": "https://json.example.com/", "StoreHost": "json.example.com",
              "TargetingKeyword": "json", "TestMode": true }
            """);
        Env("StoreHost", "env.example.com");
        Env("TARGETINGKEYWORD", "env");   // keys are case-insensitive
        Env("TestMode", "false");

        // TargetingKeyword is given in all three layers and ends as cli, StoreHost in two and ends
        // as env.example.com, PromotionServerUrl only in the JSON, which therefore stands.
        var settings = SettingsLoader.Load(path, ["targetingkeyword=cli"], prefix);

        Assert.Equal("https://json.example.com/", settings.PromotionServerUrl);
        Assert.Equal("env.example.com", settings.StoreHost);
        Assert.Equal("cli", settings.TargetingKeyword);
        Assert.False(settings.TestMode);
        Assert.Equal("com.buildyard.game", settings.PackageIdentifier);   // default where nobody says otherwise
    }

    [Fact]
    public void Shipped_settings_hold_every_key_with_placeholder_hosts_and_send_nothing()
    {
        var shipped = Path.Combine(ContentFolders.Shipped, SettingsLoader.FileName);
        var settings = SettingsLoader.Load(shipped, [], prefix);
        Assert.Equal("com.buildyard.game", settings.PackageIdentifier);
        Assert.True(settings.TestMode);
        // No promotion server and no geolocation service by default: a child's game sends nothing.
        Assert.Equal("", settings.PromotionServerUrl);
        Assert.Equal("", settings.GeolocationUrl);
        Assert.EndsWith(".example.com", settings.StoreHost);
        Assert.NotEmpty(settings.PublisherAccount);
        Assert.NotEmpty(settings.TargetingKeyword);
    }

    [Theory]
    [InlineData("StoreHots=typo.example.com", "Unknown setting 'StoreHots'")]
    [InlineData("TestMode=maybe", "TestMode must be true or false")]
    public void Bad_overrides_are_refused_with_the_reason(string value, string message)
    {
        // With no JSON path and no variable under this prefix, the override alone causes the
        // fault. Assert.Throws wants exactly SettingsException, not a subclass.
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, [value], prefix));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        // The text stops where the value should begin, so parsing fails; the message must hold the
        // full path.
        var path = Json("{ \"StoreHost\": ");
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(path, [], prefix));
        Assert.Contains(path, e.Message);
    }

    public void Dispose()
    {
        foreach (var v in variables) Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(folder, recursive: true);
    }
}
