/*
 * Plays levels 4, 5 and 6 until the finish panel is active, then checks that exactly two stages
 * completed, the assembly before the job.
 */
using BuildYard.Game;
using BuildYard.Autoplay;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Logging;

namespace BuildYard.Content.Tests;

/// <summary>The shipped house levels play from the assembly through their job to the finish panel, by pointer input alone.</summary>
public class HouseLevelTests
{
    [Theory]
    [InlineData(4, "house")]
    [InlineData(5, "crane")]
    [InlineData(6, "cement")]
    public void The_scripted_player_plays_the_level_through_its_job_to_the_finish_panel(int level, string job)
    {
        using var shown = new ShippedLevel(level);
        var host = shown.Host;
        var panel = host.Object("finishPanel");

        var completed = shown.PlayUntil(() => panel.ActiveSelf);

        Assert.Equal([$"level{level} assembly", $"level{level} {job}"], completed);
        Assert.True(panel.ActiveSelf, "the finish panel was not shown");
        Assert.True(host.LogSink.Contains("show cp"));
        // One line above or below Info fails the test, even when the level was played to its end.
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level != LogLevel.Info);
    }
}
