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
    public const string ReminderChannelName = "reminder.channel.name";
    public const string ReminderChannelDescription = "reminder.channel.description";
    public const string SavingOff = "saving.off";
}

/// <summary>
/// A key's text for each whole number from 0 up, made once per string table, so a countdown or a
/// progress text changes every frame without making a string.
/// </summary>
public static class NumberedTexts
{
    static readonly ConditionalWeakTable<StringTable, Dictionary<string, string[]>> Made = new();

    public static string[] Of(StringTable strings, string key, string placeholder, int count)
    {
        var byKey = Made.GetValue(strings, static _ => new Dictionary<string, string[]>(StringComparer.Ordinal));
        lock (byKey)
        {
            if (byKey.TryGetValue(key, out var texts) && texts.Length >= count) return texts;
            texts = Enumerable.Range(0, count).Select(n => strings.Format(key, placeholder, n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
            byKey[key] = texts;
            return texts;
        }
    }
}
