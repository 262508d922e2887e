using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Game.Platform;

/// <summary>
/// The stand-ins a host without screen, network or ad networks declares for the services the game asks
/// for (tests, benchmarks, tools): the default settings, both ad networks off, reminders kept in memory,
/// the hold-to-confirm gate, and a quit dialog that is only logged. A host sets its own services over them.
/// </summary>
public static class HeadlessDefaults
{
    public static ServiceRegistry DeclareOn(ServiceRegistry services, Log log) => services
        .Declare(static _ => new GameSettings())
        .Declare(static s => new FamilyChoices(s.Require<GameSettings>()))
        .Declare<IPrimaryAdNetwork>(static _ => new OffPrimaryAdNetwork())
        .Declare<ISecondAdNetwork>(static _ => new OffSecondAdNetwork())
        .Declare<INotificationService>(static _ => new MemoryNotificationService())
        .Declare(static _ => TimeProvider.System)
        .Declare<IParentalGate>(static s => new HoldToConfirmGate(s.Require<GameSettings>()))
        .Declare<IQuitDialog>(_ => new LoggedQuitDialog(log));
}
