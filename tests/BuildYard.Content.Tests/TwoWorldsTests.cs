using BuildYard.Game;
using BuildYard.Game.AssemblyStage;
using BuildYard.Game.Autoplay;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Content.Tests;

/// <summary>Scene singletons belong to their world: two games in one process each play their own stage.</summary>
public class TwoWorldsTests
{
    static HeadlessHost LevelZero() => new ShippedLevel(0).Host;

    [Fact]
    public void Two_worlds_with_the_game_scene_each_count_their_own_parts_when_played_frame_by_frame()
    {
        using var first = LevelZero();
        using var second = LevelZero();
        var managers = new[] { first, second }.Select(h => h.World.Singletons.Get<gameManager>()).ToArray();
        Assert.All(managers, Assert.NotNull);
        Assert.NotSame(managers[0], managers[1]);
        // Neither controller took the other for an earlier copy of itself.
        Assert.All(managers, m => Assert.False(m!.SceneObject.IsDestroyed));

        var players = new[] { new ScriptedPlayer(first.World), new ScriptedPlayer(second.World) };
        var hosts = new[] { first, second };
        // Each player plays on into the job and the next levels; the assembly is what is compared.
        var assembled = new bool[2];
        for (var w = 0; w < 2; w++)
        {
            var index = w;
            players[w].StageCompleted += stage => assembled[index] |= stage == "level0 assembly";
        }
        // The second player starts later, so the two are never at the same point of the stage.
        const int secondStarts = 45;
        var placementsSeen = new List<(int First, int Second)>();
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            var playing = false;
            for (var w = 0; w < 2; w++)
            {
                if (w == 1 && frame < secondStarts)
                {
                    hosts[w].Step();
                    playing = true;
                    continue;
                }
                if (assembled[w] || players[w].Drive() != PlayerStatus.Playing) continue;
                playing = true;
                hosts[w].Step();
            }
            placementsSeen.Add((managers[0]!.fin, managers[1]!.fin));
            if (!playing) break;
        }

        for (var w = 0; w < 2; w++)
        {
            Assert.Null(players[w].StuckReason);
            Assert.Equal(managers[w]!.finLimit, managers[w]!.fin);
            Assert.True(managers[w]!.truck.ActiveInHierarchy);
            // Static look-ups resolve in the world that runs.
            hosts[w].Step();
            Assert.Same(managers[w], gameManager.Instance);
        }
        // Counts only ever rose by one part at a time in each world, never by the other's placements.
        Assert.True(placementsSeen.Zip(placementsSeen.Skip(1)).All(p => p.Second.First - p.First.First is 0 or 1 && p.Second.Second - p.First.Second is 0 or 1));
        Assert.Contains(placementsSeen, p => p.First != p.Second);
    }
}
