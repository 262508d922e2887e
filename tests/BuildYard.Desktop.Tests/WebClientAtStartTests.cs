using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Platform;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Tests;

/// <summary>The HTTP stack is made by the game's first request, not at start: under the default settings there is none.</summary>
public sealed class WebClientAtStartTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-web-at-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(new string[0], false)]
    // A promotion server to ask (nothing listens there): the ad manager's gate request makes the client.
    [InlineData(new[] { "PromotionServerUrl=http://127.0.0.1:9/" }, true)]
    public void Home_makes_the_web_client_only_when_it_sends_a_request(string[] overrides, bool made)
    {
        var options = new LaunchOptions { DataDir = data, ContentDir = ContentFolders.Shipped, Headless = true, Scene = "home", SettingOverrides = ["Language=en", .. overrides] };
        using var startup = GameStartup.Open(options, TextWriter.Null);
        Assert.NotNull(startup);
        using var world = startup.CreateWorld(new SilentAudioPlayer());
        Assert.True(startup.LoadScene(world, "home"));
        for (var i = 0; i < 30; i++) world.Step(GameLoop.Delta);

        var client = Assert.IsType<OnFirstUseWebClient>(world.Services.Get<IWebClient>());
        Assert.Equal(made, client.IsMade);
    }
}
