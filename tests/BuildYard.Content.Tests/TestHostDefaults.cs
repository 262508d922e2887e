using System.Runtime.CompilerServices;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Content.Tests;

/// <summary>The test host's worlds get the headless stand-ins for the game's services.</summary>
static class TestHostDefaults
{
    [ModuleInitializer]
    internal static void Declare() => HeadlessHost.DeclareDefaults = static (services, log) => HeadlessDefaults.DeclareOn(services, log);
}
