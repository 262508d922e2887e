/*
 * Holds English wording as compile-time constants, without state or logic; the compiler copies
 * each value into the code that uses it, so an edit reaches another assembly only once that is
 * rebuilt.
 */
namespace BuildYard.Game.Platform;

/// <summary>Every word the grown-ups' corner shows, in one place (so they can move into the string tables).</summary>
public static class CornerWords
{
    public const string Heading = "For grown-ups";
    public const string OpenTask = "open the grown-ups' corner";
    /// <summary>
    /// The reset in GrownUpsCorner spares two entries, ProgressKeys.Sound and
    /// AdsManager.RemoveAdsKey.
    /// </summary>
    public const string StartOverTask = "start over (all progress goes)";
    public const string Music = "Music";
    public const string Effects = "Sounds";
    public const string Screen = "Screen";
    public const string FullScreen = "Full screen";
    public const string Window = "Window";
    public const string Language = "Language";
    /// <summary>
    /// Separate from FamilyChoices.AutomaticLanguage, the setting's value with the same spelling,
    /// so rewording this leaves stored choices valid.
    /// </summary>
    public const string Automatic = "auto";
    public const string ChildLock = "Child lock";
    public const string IdleHint = "Hints";
    public const string ParentalGate = "Grown-up hold";
    public const string GateOffWarning = "Off: children can leave and open pages";
    public const string Levels = "Levels";
    public const string UnlockAll = "Open all";
    public const string AllOpen = "All open";
    public const string StartOver = "Start over";
    public const string StartedOver = "Fresh start";
    public const string On = "On";
    public const string Off = "Off";
    /// <summary>
    /// Through string.Format, 45 becomes "45 %", space included.
    /// </summary>
    public const string PercentFormat = "{0} %";
    public const string DataFolderFormat = "Data: {0}";
}
