/*
 * Checks that ScriptedPlayer can play an assembly stage by itself, reports a stage it cannot
 * finish and stops when there is nothing to play. Play alternates Drive and Host.Step until the
 * status leaves Playing or the frame limit is reached, and returns what it gathered as an Outcome
 * for the asserts.
 */
using BuildYard.Autoplay;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Game.Tests;

public class ScriptedPlayerTests
{
    record Outcome(PlayerStatus Status, List<string> Completed, int Frames, string? StuckReason);

    /// <summary>Drives the player before every frame, as the desktop's autoplay does.</summary>
    static Outcome Play(AssemblyFixture stage, int maxFrames)
    {
        var player = new ScriptedPlayer(stage.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        var status = PlayerStatus.Playing;
        var frames = 0;
        // A status other than Playing ends the loop before the step, so frames counts only frames
        // that were stepped. At the limit the status is still Playing, which the callers' status
        // asserts turn into a failure.
        for (; frames < maxFrames; frames++)
        {
            status = player.Drive();
            if (status != PlayerStatus.Playing) break;
            stage.Host.Step();
        }
        return new Outcome(status, completed, frames, player.StuckReason);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, -3f)]   // parts and slots in one row: carried parts cross others and trail behind the finger
    public void The_player_completes_an_assembly_stage_through_the_pointer_alone(bool partsAreTriggers, float slotRowY)
    {
        using var stage = new AssemblyFixture(new StageOptions
        {
            CustomizeSize = [2],
            PartsAreTriggers = partsAreTriggers,
            SlotRowY = slotRowY,
            WithAdsManager = true,
        });
        var (status, completed, frames, _) = Play(stage, maxFrames: 2000);

        Assert.Equal(PlayerStatus.Finished, status);
        Assert.Equal(["level0 assembly"], completed);
        Assert.All(stage.Parts, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.True(stage.Truck.ActiveSelf);
        Assert.Single(stage.Ads!.Calls);
        // A pointer still held here would mean the player finished without letting go of its last
        // drag.
        Assert.False(stage.World.Input.PointerDown);
        Assert.InRange(frames, 120, 600);
    }

    [Fact]
    public void The_player_reports_stuck_naming_the_stage_when_a_part_cannot_reach_its_slot()
    {
        // Only the second slot lacks its collider, so the stage can be played in part but not
        // completed. The frame limit must leave the player time to give up by itself.
        using var stage = new AssemblyFixture(new StageOptions { SlotWithoutCollider = 2 });
        var (status, completed, _, reason) = Play(stage, maxFrames: 4000);

        Assert.Equal(PlayerStatus.Stuck, status);
        Assert.Empty(completed);
        Assert.Contains("level0 assembly", reason);
        Assert.Contains("part 2", reason);
        // The parts that can be placed were placed on the way.
        Assert.False(stage.Part(1).ActiveSelf);
        Assert.False(stage.Part(3).ActiveSelf);
        Assert.True(stage.Part(2).ActiveSelf);
    }

    [Fact]
    public void With_nothing_to_play_the_player_is_finished_after_a_short_look()
    {
        using var host = new HeadlessHost();
        var player = new ScriptedPlayer(host.World);
        // Playing is expected for the first IdleFrames calls and Finished on the very next one, so
        // the wait is checked exactly and not as a minimum.
        for (var i = 0; i < player.IdleFrames; i++)
        {
            Assert.Equal(PlayerStatus.Playing, player.Drive());
            host.Step();
        }
        Assert.Equal(PlayerStatus.Finished, player.Drive());
        Assert.Null(player.StuckReason);
    }
}
