/*
 * Checks levels 7 and 8 against the shipped content, each test loading its own ShippedLevel. One
 * test compares the scene's spot counts and template names with what the wash code expects; the
 * other lets the scripted player run from assembly to the finish panel.
 */
using BuildYard.Game;
using BuildYard.Autoplay;
using BuildYard.Game.Wash;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Content.Tests;

/// <summary>Levels 7 (the wash) and 8 (the fuel pump) from the shipped content.</summary>
public class WashAndFuelLevelTests
{
    /// <summary>
    /// Counts objects, not components, and only those under the given root, so other levels in the
    /// scene do not add to the total.
    /// </summary>
    static int CountIn<T>(SceneObject root) where T : Component =>
        root.World.Objects.Count(o => o.Root == root && o.GetComponent<T>() is not null);

    [Fact]
    public void The_wash_holds_exactly_as_many_soap_and_dirt_spots_as_its_hand_over_and_finish_expect()
    {
        using var shown = new ShippedLevel(7);
        var host = shown.Host;
        var level = host.Object("level7");
        Assert.Equal(gameManagerWash.SoapSpots, CountIn<soap>(level));
        Assert.Equal(waterPipe.DirtSpots, CountIn<dirt>(level));
        Assert.Equal(waterPipe.DirtSpots, host.Object("level7/wash/hose/handle/water").GetComponent<waterPipe>()!.sparklesPostion.Length);
        Assert.All(new[] { soap.PatchTemplate, waterPipe.SparkleTemplate, handPosition.HintTemplate, handPosition.HandTemplate },
            t => Assert.True(host.World.HasTemplate(t), t));
    }

    [Theory]
    [InlineData(7, "level7 wash")]
    [InlineData(8, "level8 fuel")]
    public void The_scripted_player_builds_the_vehicle_does_the_job_and_reaches_the_finish_panel(int n, string job)
    {
        using var shown = new ShippedLevel(n);
        var host = shown.Host;
        var panel = host.Object("finishPanel");
        // PlayUntil also returns quietly when its 10800 frames run out, so the panel is asserted
        // again below.
        var completed = shown.PlayUntil(() => panel.ActiveSelf);

        // Take(2) ignores stages completed after the job.
        Assert.Equal([$"level{n} assembly", job], completed.Take(2));
        Assert.True(panel.ActiveSelf);
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level == Runtime.Logging.LogLevel.Error);
    }
}
