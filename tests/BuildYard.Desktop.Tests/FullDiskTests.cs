/*
 * Exercises the log and saved progress when storage runs out. One test injects a stream that fails
 * after a set number of bytes, one writes enough to make the log rotate, and one fills a small
 * mounted disk and lets the autoplayer finish a level on it. The mounted disk needs a strict
 * order: a first start, removal of its log, filling, play, freeing, then saving again.
 */
using System.Diagnostics;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Runtime.Logging;
using BuildYard.Autoplay;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Tests;

/// <summary>A full disk ends nothing: the log stops writing, the game plays on, and progress is saved once space returns.</summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-disk-").FullName;

    /// <summary>A stream that takes a few bytes and then fails the way a full disk does.</summary>
    sealed class FillingStream(int room) : MemoryStream
    {
        /// <summary>
        /// Both overloads are overridden, since a writer may pass either an array or a span and the
        /// limit has to hold for each. The check comes before the write, so a refused write leaves
        /// nothing behind: with room for 200 and 190 held, 11 more bytes throw and Length stays
        /// 190.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_failed_log_write_stops_the_log_with_one_line_on_standard_error_and_throws_nothing()
    {
        var error = new StringWriter();
        var sink = new FileLogSink(Path.Combine(folder, "buildyard.log"), error, _ => new FillingStream(200));
        var log = new Log(sink);

        // Each line has at least 39 characters, so 100 of them far exceed the 200 bytes of room
        // and many calls come after the failure. The single warning below shows that those later
        // calls stay quiet.
        for (var i = 0; i < 100; i++) log.Info($"line {i} of a run on a disk that fills up");

        Assert.False(sink.Writing);
        var warning = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("could not be written (No space left on device); the game plays on without it", warning);
        sink.Dispose();
    }

    [Fact]
    public void The_log_rotates_by_size_over_a_few_generations_and_never_holds_more()
    {
        var path = Path.Combine(folder, "buildyard.log");
        var sink = new FileLogSink(path, TextWriter.Null);
        var log = new Log(sink);
        var line = new string('x', 1000);
        // 6,144 lines of 1,000 characters make over 6 million bytes before any prefix, enough to
        // fill every generation and push older ones out.
        for (var i = 0; i < 6 * 1024; i++) log.Info(line);
        sink.Dispose();

        // Sorted because the order of a directory listing is not guaranteed.
        var files = Directory.GetFiles(folder, "buildyard.log*").Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["buildyard.log", "buildyard.log.1", "buildyard.log.2", "buildyard.log.3"], files);
        // The allowance of 2,048 bytes lets a file run past the limit by about two of these lines.
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(folder, f)).Length <= FileLogSink.RollOverBytes + 2048, f));
    }

    /// <summary>A tmpfs of a few pages, mounted for the test (root on Linux); null where that cannot be done.</summary>
    sealed class SmallDisk : IDisposable
    {
        public string Path { get; }
        string Filler => System.IO.Path.Combine(Path, "filler");

        SmallDisk(string path) => Path = path;

        /// <summary>
        /// Returns null when not on Linux, when mount exits with an error such as missing rights,
        /// or when the mount program cannot be started, which surfaces as Win32Exception.
        /// </summary>
        public static SmallDisk? TryMount(string at)
        {
            if (!OperatingSystem.IsLinux()) return null;
            Directory.CreateDirectory(at);
            try
            {
                using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", at])
                { RedirectStandardError = true, RedirectStandardOutput = true })!;
                mount.WaitForExit(10_000);
                return mount.ExitCode == 0 ? new SmallDisk(at) : null;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }

        /// <summary>Writes until the disk refuses another byte.</summary>
        public void Fill()
        {
            // A buffer size of 1 turns off FileStream's own buffering, so each chunk goes to the
            // disk at once and the refusal shows up inside the loop.
            using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            var chunk = new byte[4096];
            // The exception is the only way out of this loop.
            try { while (true) stream.Write(chunk); }
            catch (IOException) { }
            try { stream.Flush(); } catch (IOException) { }
        }

        public void Free() => File.Delete(Filler);

        public void Dispose()
        {
            // The lazy option detaches the mount even if something still holds a file on it.
            using var umount = Process.Start("umount", ["-l", Path]);
            umount.WaitForExit(10_000);
        }
    }

    [Fact]
    public void On_a_full_disk_a_level_plays_to_its_end_and_its_progress_is_saved_when_space_returns()
    {
        // Declared first so that it is disposed last: the world and the startup close their files
        // before the disk is unmounted, and the folder is deleted only after that, in Dispose.
        using var disk = SmallDisk.TryMount(Path.Combine(folder, "disk"));
        if (disk is null) return;   // no tmpfs to be had here (not root, or not Linux); the injected failure above still runs
        var options = new LaunchOptions { DataDir = disk.Path, ContentDir = ContentFolders.Shipped, Headless = true, Scene = "game" };
        // A first run leaves the folder's lock file; its log goes, so this run's log must find room of its own.
        using (var first = GameStartup.Open(options, TextWriter.Null)) Assert.NotNull(first);
        File.Delete(Path.Combine(disk.Path, DataFolders.LogFileName));
        disk.Fill();

        var error = new StringWriter();
        using var startup = GameStartup.Open(options, error);
        Assert.NotNull(startup);
        using var world = startup.CreateWorld(new SilentAudioPlayer());
        Assert.True(startup.LoadScene(world, "game"), error.ToString());
        var player = new AutoplaySession(world, TextWriter.Null);
        // Bounded at 36,000 frames, so a level that is never completed fails the assertion below
        // instead of hanging. Level 1 in progress marks the end of the first level.
        for (var frame = 0; frame < 60 * 600 && world.Progress.GetInt("level") < 1; frame++)
        {
            Assert.Equal(PlayerStatus.Playing, player.Drive());
            world.Step(Runtime.GameLoop.Delta);
        }

        Assert.Equal(1, world.Progress.GetInt("level"));
        Assert.Contains("could not be written", error.ToString());
        // Proves that the disk really was full: progress.json is either missing or does not yet
        // hold the new level, although the world has it in memory.
        Assert.False(File.Exists(Path.Combine(disk.Path, "progress.json")) && File.ReadAllText(Path.Combine(disk.Path, "progress.json")).Contains("\"level\":1"));

        disk.Free();
        // Works from the progress still held in memory, so nothing has to be played again once the
        // filler is gone.
        world.Progress.Save();
        Assert.Contains("\"level\":1", File.ReadAllText(Path.Combine(disk.Path, "progress.json")));
        Assert.DoesNotContain("   at ", error.ToString());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
