using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>
/// The advertising services a host registered in <see cref="World.Services"/>; where it registered none,
/// the switched-off stand-in, so a world without them sends and shows nothing.
/// </summary>
public static class AdServices
{
    public static IPrimaryAdNetwork Primary(World world) => world.Services.GetOrAdd<IPrimaryAdNetwork>(static () => new OffPrimaryAdNetwork());
    public static ISecondAdNetwork Second(World world) => world.Services.GetOrAdd<ISecondAdNetwork>(static () => new OffSecondAdNetwork());
    public static INotificationService Notifications(World world) => world.Services.GetOrAdd<INotificationService>(static () => new MemoryNotificationService());
    public static TimeProvider Clock(World world) => world.Services.GetOrAdd(static () => TimeProvider.System);

    /// <summary>The parental gate; the hold-to-confirm gate when the host gave none.</summary>
    public static IParentalGate Gate(World world) => world.Services.GetOrAdd<IParentalGate>(() => new HoldToConfirmGate(GameSettings.Of(world)));
}
