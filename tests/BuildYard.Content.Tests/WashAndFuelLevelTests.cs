using BuildYard.Game;
using BuildYard.Game.Autoplay;
using BuildYard.Game.Wash;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Content.Tests;

/// <summary>Levels 7 (the wash) and 8 (the fuel pump) from the shipped content.</summary>
public class WashAndFuelLevelTests
{
    static HeadlessHost ShowLevel(int n)
    {
        var root = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)!;
        var host = new HeadlessHost(ContentLibrary.Open(root, typeof(GameAssembly).Assembly));
        host.World.Progress.SetInt("level", n);
        host.World.Progress.SetInt("single", n);
        host.Load("game");
        var level = host.Object("level" + n);
        if (!level.ActiveSelf)
        {
            // Removed, not only hidden: level 0's published assembly controller would refuse this level's.
            foreach (var o in host.World.Objects.ToList())
                if (o.Parent is null && o.Name.StartsWith("level", StringComparison.Ordinal) && o != level) host.World.DestroyImmediate(o);
            level.SetActive(true);
        }
        return host;
    }

    static int CountIn<T>(SceneObject root) where T : Component =>
        root.World.Objects.Count(o => o.Root == root && o.GetComponent<T>() is not null);

    [Fact]
    public void The_wash_holds_exactly_as_many_soap_and_dirt_spots_as_its_hand_over_and_finish_expect()
    {
        using var host = ShowLevel(7);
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
        using var host = ShowLevel(n);
        var player = new ScriptedPlayer(host.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        var panel = host.Object("finishPanel");
        for (var frame = 0; frame < 60 * 180 && !panel.ActiveSelf && player.Drive() != PlayerStatus.Stuck; frame++) host.Step();

        Assert.Null(player.StuckReason);
        Assert.Equal([$"level{n} assembly", job], completed.Take(2));
        Assert.True(panel.ActiveSelf);
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level == Runtime.Logging.LogLevel.Error);
    }
}
