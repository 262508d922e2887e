namespace BuildYard.Game.Platform;

/// <summary>
/// The choices a grown-up makes for the family: sound levels, the window, the language, the child lock
/// and the hints. The studio's defaults stand here; a grown-up's choices are kept per user.
/// </summary>
public sealed partial record GameSettings
{
    /// <summary>Music level, 0 to 100 %; the pause menu's sound switch mutes on top of it.</summary>
    public int MusicVolume { get; init; } = 100;
    /// <summary>Level of the sound effects, 0 to 100 %.</summary>
    public int EffectsVolume { get; init; } = 100;

    /// <summary>Start full screen rather than in a window.</summary>
    public bool FullScreen { get; init; }

    /// <summary>"auto" follows the system's language; otherwise a shipped language's code ("de", "pt-BR").</summary>
    public string Language { get; init; } = "auto";

    /// <summary>While on, closing the window, F11 and the back key all ask for the grown-up's hold.</summary>
    public bool ChildLock { get; init; } = true;

    /// <summary>After a while without a placement, the next part and its outline pulse gently.</summary>
    public bool IdleHint { get; init; } = true;
}
