using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>
/// The advertising services a host registered in <see cref="World.Services"/>, or declared defaults for
/// (<see cref="HeadlessDefaults"/>: the switched-off stand-ins, which send and show nothing).
/// </summary>
public static class AdServices
{
    public static IPrimaryAdNetwork Primary(World world) => world.Services.Require<IPrimaryAdNetwork>();
    public static ISecondAdNetwork Second(World world) => world.Services.Require<ISecondAdNetwork>();
    public static INotificationService Notifications(World world) => world.Services.Require<INotificationService>();
    public static TimeProvider Clock(World world) => world.Services.Require<TimeProvider>();

    public static IParentalGate Gate(World world) => world.Services.Require<IParentalGate>();
}
