/*
 * Covers how a ServiceRegistry resolves a service that is missing, declared with a factory, or set
 * outright, first through a component's set-up in a hosted world and then on bare registries.
 */
using BuildYard.Runtime.Hosting;

namespace BuildYard.Runtime.Tests;

public class ServiceRegistryTests
{
    sealed class Settings;

    sealed class NeedsSettings : Component
    {
        protected override void SetUp() => World.Services.Require<Settings>();
    }

    [Fact]
    public void A_service_neither_set_nor_declared_fails_the_set_up_that_asks_for_it_and_the_log_names_it()
    {
        using var host = new HeadlessHost();
        host.Build(w => w.CreateObject("asker").AddComponent<NeedsSettings>());

        // The failed Require does not escape Build; it surfaces as exactly one log line, which
        // must name the missing type.
        var error = Assert.Single(host.LogSink.Lines, l => l.Message.Contains("set-up", StringComparison.Ordinal));
        Assert.Contains("No 'Settings' service", error.Message);
        Assert.Null(host.World.Services.Get<Settings>());
    }

    [Fact]
    public void A_declared_default_is_made_once_on_first_need_and_a_set_service_wins_over_it()
    {
        var made = 0;
        var services = new ServiceRegistry().Declare(_ => { made++; return new Settings(); });
        // Get only looks: it returns null and leaves the factory unrun. The first Require runs it,
        // and the second returns the same instance.
        Assert.Null(services.Get<Settings>());
        Assert.Equal(0, made);
        Assert.Same(services.Require<Settings>(), services.Require<Settings>());
        Assert.Equal(1, made);

        var given = new Settings();
        var hosted = new ServiceRegistry().Declare(_ => new Settings()).Set(given);
        Assert.Same(given, hosted.Require<Settings>());
    }
}
