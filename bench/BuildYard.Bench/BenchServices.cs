using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Bench;

/// <summary>The headless stand-ins for the game's services, as the test host declares them.</summary>
static class BenchServices
{
    public static ServiceRegistry Headless(Log? log = null) =>
        HeadlessDefaults.DeclareOn(new ServiceRegistry(), log ?? new Log(new MemoryLogSink()));
}
