/*
 * Holds the string-table keys that code uses, and a cache of texts that differ only by a number.
 * The constants are plain names: a changed value needs the same change in the string tables. The
 * cache formats a key's text once for each number and hands out an array indexed by that number,
 * so a caller can pick a text every frame without formatting. It is shared by the whole process
 * and kept apart for each string table.
 */
using System.Runtime.CompilerServices;
using BuildYard.Runtime.Text;

namespace BuildYard.Game;

/// <summary>The keys of the string tables (content/strings) that code writes; scenes name theirs in their text blocks.</summary>
public static class TextKeys
{
    public const string LoadingProgress = "loading.progress";
    public const string QuitHold = "quit.hold";
    public const string GateHeading = "gate.heading";
    public const string GateHold = "gate.hold";
    public const string GateClose = "gate.close";
    public const string GateTask = "gate.task";
    public const string GateTaskRemoveAds = "gate.task.removeAds";
    public const string GateTaskOpenPage = "gate.task.openPage";
    public const string TestAdvertLabel = "advert.test.label";
    public const string TestAdvertBanner = "advert.test.banner";
    public const string TestAdvertNote = "advert.test.note";
    public const string TestAdvertBannerKind = "advert.test.banner.kind";
    public const string TestAdvertInterstitial = "advert.test.interstitial";
    public const string TestAdvertRewarded = "advert.test.rewarded";
    public const string TestAdvertRewardedInterstitial = "advert.test.rewardedInterstitial";
    public const string HouseCountdown = "house.countdown";
    /// <summary>
    /// AdsManager looks up this name and the description for each reminder, because it registers
    /// the channel again before every schedule call.
    /// </summary>
    public const string ReminderChannelName = "reminder.channel.name";
    public const string ReminderChannelDescription = "reminder.channel.description";
    public const string SavingOff = "saving.off";
    /// <summary>A language's own name for itself ("Deutsch"), shown in the grown-ups' corner.</summary>
    public const string LanguageName = "language.name";
    public const string GateTaskOpenCorner = "gate.task.openCorner";
    public const string GateTaskStartOver = "gate.task.startOver";
    public const string CornerMusic = "corner.music";
    public const string CornerEffects = "corner.effects";
    public const string CornerScreen = "corner.screen";
    public const string CornerFullScreen = "corner.fullScreen";
    public const string CornerWindow = "corner.window";
    public const string CornerLanguage = "corner.language";
    public const string CornerAutomatic = "corner.automatic";
    public const string CornerChildLock = "corner.childLock";
    public const string CornerHints = "corner.hints";
    public const string CornerGate = "corner.gate";
    public const string CornerGateOff = "corner.gateOff";
    public const string CornerLevels = "corner.levels";
    public const string CornerUnlockAll = "corner.unlockAll";
    public const string CornerAllOpen = "corner.allOpen";
    public const string CornerStartOver = "corner.startOver";
    public const string CornerStartedOver = "corner.startedOver";
    public const string CornerOn = "corner.on";
    public const string CornerOff = "corner.off";
    public const string CornerPercent = "corner.percent";
    public const string CornerDataFolder = "corner.dataFolder";
}

/// <summary>
/// A key's text for each whole number from 0 up, made once per string table, so a countdown or a
/// progress text changes every frame without making a string.
/// </summary>
public static class NumberedTexts
{
    /// <summary>
    /// Keyed by the table object itself and held weakly, so the cached texts do not keep a
    /// discarded table in memory.
    /// </summary>
    static readonly ConditionalWeakTable<StringTable, Dictionary<string, string[]>> Made = new();

    /// <summary>
    /// The array is the cached one, not a copy, so callers must not write to it. It may be longer
    /// than count, so don't take its length as the range. The placeholder is not part of the cache
    /// key: use the same one for a key each time.
    /// </summary>
    public static string[] Of(StringTable strings, string key, string placeholder, int count)
    {
        var byKey = Made.GetValue(strings, static _ => new Dictionary<string, string[]>(StringComparer.Ordinal));
        // Guards one table's dictionary, so callers working with different tables do not wait for
        // each other.
        lock (byKey)
        {
            // After a call with count 4 (texts 0 to 3), a call with 3 gets that same array, while
            // a call with 6 builds 0 to 5 and replaces it. Callers holding the shorter array can
            // go on using it.
            if (byKey.TryGetValue(key, out var texts) && texts.Length >= count) return texts;
            texts = Enumerable.Range(0, count).Select(n => strings.Format(key, placeholder, n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
            byKey[key] = texts;
            return texts;
        }
    }
}
