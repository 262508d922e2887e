using BuildYard.Runtime;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// Notices, between frames, that the grown-up chose another language in the corner. Without a window the
/// new words take over at once (there is nothing to draw them with); the window first gets their glyphs
/// ready (<see cref="Window.GameWindow"/>).
/// </summary>
public sealed class LanguageFollower(GameStartup startup)
{
    string following = startup.Choices.Current.Language;

    /// <summary>The setting to follow now when it changed since the last look, else null (a string compare, no allocation).</summary>
    public string? Changed()
    {
        var setting = startup.Choices.Current.Language;
        if (string.Equals(setting, following, StringComparison.Ordinal)) return null;
        following = setting;
        return setting;
    }

    /// <summary>Headless: the world speaks the newly chosen language from this frame on.</summary>
    public void Follow(World world)
    {
        if (Changed() is { } setting) startup.Speak(world, startup.StringsFor(setting));
    }
}
