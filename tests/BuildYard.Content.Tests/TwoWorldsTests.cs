using BuildYard.Game;
using BuildYard.Game.AssemblyStage;
using BuildYard.Autoplay;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Content.Tests;

/// <summary>Scene singletons and progress belong to their world: two games on one thread each play their own stage.</summary>
public class TwoWorldsTests
{
    /// <summary>Notes, in every frame of its world, what a component's static look-ups and progress reads give.</summary>
    sealed class LookupProbe : Component
    {
        public readonly HashSet<gameManager?> Seen = [];
        public readonly HashSet<int> LevelsRead = [];

        protected override void Step()
        {
            Seen.Add(gameManager.Instance);
            LevelsRead.Add(World.Progress.GetInt("level"));
        }
    }

    [Fact]
    public void Two_worlds_on_one_thread_each_play_their_own_level_with_their_own_singletons_and_progress_frame_by_frame()
    {
        // Different levels, chosen by each world's own progress: the two stages differ in their parts.
        var levels = new[] { 0, 1 };
        using var first = new ShippedLevel(levels[0]);
        using var second = new ShippedLevel(levels[1]);
        var hosts = new[] { first.Host, second.Host };
        var managers = hosts.Select(h => h.World.Singletons.Get<gameManager>()).ToArray();
        Assert.All(managers, Assert.NotNull);
        Assert.NotSame(managers[0], managers[1]);
        // Neither controller took the other for an earlier copy of itself.
        Assert.All(managers, m => Assert.False(m!.SceneObject.IsDestroyed));
        Assert.All(managers.Select((m, w) => (m, w)), p => Assert.Equal("level" + levels[p.w], p.m!.SceneObject.Root.Name));
        var probes = hosts.Select(h => h.World.CreateObject("probe").AddComponent<LookupProbe>()).ToArray();

        var players = new[] { first.Player, second.Player };
        // Each player plays on into the job and the next levels; the assembly is what is compared.
        var assembled = new bool[2];
        for (var w = 0; w < 2; w++)
        {
            var index = w;
            players[w].StageCompleted += stage => assembled[index] |= stage == $"level{levels[index]} assembly";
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
            // Inside its world's frames a static look-up found that world's controller, never the other's,
            // and progress read there was that world's own.
            Assert.Equal([managers[w]], probes[w].Seen);
            Assert.Equal([levels[w]], probes[w].LevelsRead);
        }
        // Between frames no world is stepping, so a static look-up finds nothing.
        Assert.Null(gameManager.Instance);
        // Counts only ever rose by one part at a time in each world, never by the other's placements.
        Assert.True(placementsSeen.Zip(placementsSeen.Skip(1)).All(p => p.Second.First - p.First.First is 0 or 1 && p.Second.Second - p.First.Second is 0 or 1));
        Assert.Contains(placementsSeen, p => p.First != p.Second);
    }
}
