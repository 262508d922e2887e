using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// The desktop's advertising services: the two ad networks (off, or test networks, by setting), the
/// file-backed reminders, the parental gate, and the gate and store-link translation in front of the URL
/// opener already registered.
/// </summary>
public static class AdPlatform
{
    /// <param name="notWritingReason">Why this copy must not write the data folder; null when it holds the folder's lock.</param>
    /// <returns>The reminders, for the host to flush before it lets go of the data folder.</returns>
    public static FileNotificationService Register(ServiceRegistry services, GameSettings settings, Log log, string dataFolder, string? notWritingReason = null)
    {
        var screen = new TestAdvertScreen();
        services.Set(TimeProvider.System);
        services.Set<IPrimaryAdNetwork>(settings.PrimaryAdNetwork == AdNetworkMode.Test
            ? new TestPrimaryAdNetwork(screen, Loader(settings.PrimaryAdFillRate, settings.PrimaryAdLoadDelaySeconds))
            : new OffPrimaryAdNetwork());
        services.Set<ISecondAdNetwork>(settings.SecondAdNetwork == AdNetworkMode.Test
            ? new TestSecondAdNetwork(screen, Loader(settings.SecondAdFillRate, settings.SecondAdLoadDelaySeconds), Placements(settings))
            : new OffSecondAdNetwork());
        var reminders = new FileNotificationService(dataFolder, log, notWritingReason: notWritingReason);
        services.Set<INotificationService>(reminders);
        var gate = new HoldToConfirmGate(settings);
        services.Set<IParentalGate>(gate);
        if (services.Get<IUrlOpener>() is { } opener)
            services.Set<IUrlOpener>(new GatedUrlOpener(new StoreLinkOpener(opener, settings, log), gate));
        return reminders;
    }

    static TestAdLoader Loader(double fillRate, double delaySeconds) =>
        new(fillRate, TimeSpan.FromSeconds(Math.Clamp(delaySeconds, 0, 60)));

    static string[] Placements(GameSettings settings) =>
        settings.SecondAdPlacements.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
