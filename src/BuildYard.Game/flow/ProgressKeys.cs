namespace BuildYard.Game.Flow;

/// <summary>The progress store's keys of the game's flow.</summary>
public static class ProgressKeys
{
    /// <summary>Highest unlocked level, from 0; capped at 9 by every advance.</summary>
    public const string Level = "level";
    /// <summary>The chosen level (or the one played next).</summary>
    public const string Single = "single";
    /// <summary>A copy of "level", written when an older level is completed; never read.</summary>
    public const string Levels = "levels";
    /// <summary>1 sound on, 2 sound off, absent nothing chosen.</summary>
    public const string Sound = "sound";

    public const int SoundOn = 1;
    public const int SoundOff = 2;
    public const int LastLevel = 9;
}
