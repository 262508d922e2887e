using BuildYard.Autoplay;
using Xunit.Abstractions;

namespace BuildYard.Content.Tests;

/// <summary>
/// How long each shipped level's job takes a child who taps about once a second: from the finished vehicle
/// appearing to the finish panel (or, in the last level, the loading screen), in game seconds.
/// </summary>
public class JobPaceTests(ITestOutputHelper output)
{
    const int OneSecond = 60;

    static float JobSeconds(int level)
    {
        using var shipped = new ShippedLevel(level);
        var player = new ScriptedPlayer(shipped.Host.World) { TapPauseFrames = OneSecond };
        var assembled = $"level{level} assembly";
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        var finishPanel = shipped.Host.Object("finishPanel");
        var loading = shipped.Host.Object("loadingScreen");
        int? jobStart = null;
        for (var frame = 0; frame < 60 * 180; frame++)
        {
            if (player.Drive() != PlayerStatus.Playing) break;
            shipped.Host.Step();
            if (jobStart is null && completed.Contains(assembled)) jobStart = frame;
            if (jobStart is not null && (finishPanel.ActiveInHierarchy || loading.ActiveInHierarchy))
                return (frame - jobStart.Value) / 60f;
        }
        Assert.Fail($"level {level}: the job did not reach its end ({player.StuckReason ?? "no stuck reason"}; completed {string.Join(", ", completed)})");
        return 0f;
    }

    [Fact]
    public void Every_job_takes_8_to_25_seconds_at_a_tap_a_second()
    {
        var lengths = Enumerable.Range(0, 10).AsParallel().Select(n => (n, s: JobSeconds(n))).OrderBy(x => x.n).ToList();
        foreach (var (n, s) in lengths) output.WriteLine($"level {n}: {s:0.0} s");
        Assert.All(lengths, x => Assert.InRange(x.s, 8f, 25f));
    }
}
