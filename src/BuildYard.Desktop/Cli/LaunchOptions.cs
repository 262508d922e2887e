namespace BuildYard.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string DefaultScene = "home";
    /// <summary>Frames a screenshot run renders when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public string Scene { get; init; } = DefaultScene;
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public bool Check { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The scripted player goes round again after the finale, every level each round.</summary>
    public bool Replay { get; init; }
    /// <summary>Where to write the start scene's prepared art for packaging, instead of running the game.</summary>
    public string? PrepareArt { get; init; }
    /// <summary>Setting overrides as "Key=Value", the last word over settings.json and the environment.</summary>
    public IReadOnlyList<string> SettingOverrides { get; init; } = [];
    /// <summary>Presses and back keys at given frames, in the window (see <see cref="ScriptedInput"/>).</summary>
    public IReadOnlyList<ScriptedInput> Input { get; init; } = [];

    /// <summary>How many frames to run before stopping, or null to run until closed.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is null ? null : DefaultScreenshotFrames);
}
