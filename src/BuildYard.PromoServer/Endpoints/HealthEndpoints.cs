using Microsoft.AspNetCore.Diagnostics.HealthChecks;

namespace BuildYard.PromoServer.Endpoints;

/// <summary>/health/live: the process answers. /health/ready: and its database is set up and reachable.</summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains("ready") });
    }
}
