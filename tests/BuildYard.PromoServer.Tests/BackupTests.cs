/*
 * Takes backups of a data folder while its server is still running, then starts further servers on
 * the copies to see what they hold. BackupAsync runs the backup command inside the test process.
 * Both copies are named promo.db, the name a server looks for in its data folder, so each can be
 * opened simply by starting a server on the folder around it.
 */
namespace BuildYard.PromoServer.Tests;

public sealed class BackupTests
{
    static readonly (string, string)[] Click = [("request", "ClickUpdate"), ("identifier", "com.buildyard.game")];

    [Fact]
    public async Task An_online_backup_taken_while_clicks_arrive_restores_to_a_database_with_every_row()
    {
        using var folder = new TempFolder();
        using var midway = new TempFolder();
        using var after = new TempFolder();
        Directory.CreateDirectory(midway.Path);
        Directory.CreateDirectory(after.Path);
        await using (var server = await RunningServer.StartAsync(folder.Path, null, null, "--RateLimit:PerMinute=0"))
        {
            // Not awaited here, so the first backup can overlap the 300 posts; their answers are
            // checked only after it returns.
            var clicks = Task.WhenAll(Enumerable.Range(0, 300).Select(_ => server.PostAsync("cp/cp_manager.php", Click)));
            Assert.Equal(0, await BackupAsync(Path.Combine(midway.Path, "promo.db"), folder.Path));
            Assert.All(await clicks, r => Assert.Equal(200, r.Status));
            // A backup holds what is written; the counts of the last moment are written first.
            Assert.True(await server.Counts.FlushAsync());
            Assert.Equal(0, await BackupAsync(Path.Combine(after.Path, "promo.db"), folder.Path));
        }
        // The copy made mid-stream is a whole database of its own; the one made after holds every click.
        await using (var mid = await RunningServer.StartAsync(midway.Path))
        {
            Assert.Equal(3, (await mid.Store.AppsAsync()).Count);
            // Clicks still in memory are absent from this copy, possibly all 300, so a missing row
            // counts as 0.
            Assert.InRange((await mid.ClicksAsync()).GetValueOrDefault("com.buildyard.game"), 0, 300);
        }
        await using var restored = await RunningServer.StartAsync(after.Path);
        Assert.Equal(300, (await restored.ClicksAsync())["com.buildyard.game"]);
        Assert.Equal(300, (await restored.CountersAsync())["ClickUpdate"]);
        Assert.Equal(3, (await restored.Store.AppsAsync()).Count);
    }

    static async Task<int> BackupAsync(string file, string dataFolder)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommand.RunAsync(["backup", file, "--DataFolder=" + dataFolder], output, error);
        // Checked before the exit code is returned, so a failed backup shows its error text.
        Assert.Equal("", error.ToString());
        return exit;
    }
}
