/*
 * Checks that ProgressStore keeps whole numbers in a JSON file across restarts and copes with
 * damaged, unreadable and leftover files. A test plays a restart by calling Open again: the new
 * store shares nothing with the earlier one but the folder and the log sink, so what it reads must
 * have come from disk. Tests then look at the values, at the files left in the folder and at the
 * messages in the sink. The last test covers DataFolderLock, which gives a folder to one holder at
 * a time.
 */
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Storage;

namespace BuildYard.Runtime.Tests;

public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, each InlineData
    /// row included, starts with an empty folder of its own, and Dispose removes it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("buildyard-store-").FullName;
    readonly MemoryLogSink sink = new();

    ProgressStore Open() => new(folder, new Log(sink));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("level"));
        store.SetInt("level", 3);
        store.SetInt("sound", -2);
        store.Save();

        var again = Open();
        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal(-2, again.GetInt("sound"));
        Assert.Equal(0, again.GetInt("single"));
        // After a first save the main file stands alone: the temporary file is gone, and there was
        // no earlier file to turn into a backup.
        Assert.Equal([ProgressStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Unsaved_changes_are_not_persisted()
    {
        // SetInt changes only the store's memory. Without Save nothing reaches the folder, so the
        // second store starts from zero.
        Open().SetInt("level", 4);
        Assert.Equal(0, Open().GetInt("level"));
    }

    /// <summary>
    /// The rows cover different ways to be unusable: cut off, not JSON, valid JSON with a value of
    /// the wrong type, a JSON null that yields no dictionary, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 3")]
    [InlineData("not json at all")]
    [InlineData("{\"level\": \"three\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_and_the_game_starts_clean(string content)
    {
        File.WriteAllText(Path.Combine(folder, ProgressStore.FileName), content);
        var store = Open();
        Assert.Equal(0, store.GetInt("level"));
        Assert.True(sink.Contains("kept aside", LogLevel.Warning));
        // There must be exactly one file set aside, with its content unchanged, so that the
        // damaged progress can still be examined.
        var aside = Assert.Single(Directory.GetFiles(folder, "progress.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("level", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("level"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_save_does_not_matter()
    {
        var store = Open();
        store.SetInt("level", 2);
        store.Save();
        // The torn text sits beside the main file, which is still whole. Loading reads the main
        // file only, so the saved 2 is found.
        File.WriteAllText(Path.Combine(folder, ProgressStore.FileName + ".tmp"), "{\"lev");
        Assert.Equal(2, Open().GetInt("level"));
    }

    string PathOf(string name) => Path.Combine(folder, name);

    [Fact]
    public void Corrupt_files_kept_aside_in_the_same_second_keep_names_of_their_own()
    {
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(PathOf(ProgressStore.FileName), $"torn {i}");
            Open();
        }
        // Three different contents show that no file set aside overwrote another. They are sorted
        // because the order of a directory listing is not guaranteed.
        var kept = Directory.GetFiles(folder, "progress.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["torn 0", "torn 1", "torn 2"], kept);
    }

    [Fact]
    public void A_corrupt_file_falls_back_to_the_save_before_it()
    {
        var store = Open();
        store.SetInt("level", 4);
        store.Save();
        store.SetInt("level", 5);
        store.Save();
        // Each save that writes keeps the previous main file as the backup: after saving 4 and
        // then 5, the backup holds 4.
        Assert.Equal("{\"level\":4}", File.ReadAllText(PathOf(ProgressStore.FileName + ProgressStore.BackupSuffix)));

        File.WriteAllText(PathOf(ProgressStore.FileName), "");
        var restored = Open();
        // The 5 was only in the main file, now emptied, so the store goes back one save, to 4, and
        // not to zero.
        Assert.Equal(4, restored.GetInt("level"));
        Assert.True(sink.Contains("restored from the backup", LogLevel.Warning));
        // Nothing changed since, yet the next save puts the restored values back into the main file.
        restored.Save();
        Assert.Equal("{\"level\":4}", File.ReadAllText(PathOf(ProgressStore.FileName)));
    }

    [Fact]
    public void A_save_with_nothing_new_leaves_the_files_alone()
    {
        var store = Open();
        // A new store with nothing set has nothing to write, so not even an empty JSON object is
        // created.
        store.Save();
        Assert.Empty(Directory.GetFiles(folder));

        store.SetInt("level", 4);
        store.Save();
        // Setting the value already held, deleting an absent key and saving a freshly loaded store
        // all count as no change.
        store.SetInt("level", 4);
        store.DeleteKey("never set");
        store.Save();
        Open().Save();
        // The first save had no earlier file to rotate, so a backup found here could come only
        // from one of the saves after it.
        Assert.False(File.Exists(PathOf(ProgressStore.FileName + ProgressStore.BackupSuffix)), "an unchanged save rotated the backup");

        store.DeleteKey("level");
        store.Save();
        // Deleting the last key is a change: the main file becomes an empty object and the 4 moves
        // to the backup.
        Assert.Equal("{}", File.ReadAllText(PathOf(ProgressStore.FileName)));
        Assert.Equal("{\"level\":4}", File.ReadAllText(PathOf(ProgressStore.FileName + ProgressStore.BackupSuffix)));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_nothing_is_saved()
    {
        // A folder in the file's place cannot be read, whoever runs the test (root reads any file).
        Directory.CreateDirectory(PathOf(ProgressStore.FileName));
        var store = Open();
        Assert.False(store.CanSave);
        Assert.True(sink.Contains("cannot be read", LogLevel.Error));
        store.SetInt("level", 1);
        store.Save();
        Assert.True(Directory.Exists(PathOf(ProgressStore.FileName)));
        // GetFiles does not list directories, so the folder standing in for the progress file is
        // not counted. Empty means no temporary file, backup or file set aside was made.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_store_without_the_right_to_save_reads_but_writes_moves_and_clears_nothing()
    {
        var writer = Open();
        writer.SetInt("level", 3);
        writer.Save();
        File.WriteAllText(PathOf("progress.json.1234-abc.tmp"), "{\"lev");

        // The third argument is the reason why this store may not save. It turns saving off and is
        // repeated in the warning checked below.
        var reader = new ProgressStore(folder, new Log(sink), "another copy owns the folder");
        Assert.Equal(3, reader.GetInt("level"));
        reader.SetInt("level", 9);
        reader.Save();
        Assert.Equal("{\"level\":3}", File.ReadAllText(PathOf(ProgressStore.FileName)));
        Assert.True(File.Exists(PathOf("progress.json.1234-abc.tmp")), "the owner's temporary files are not the reader's to clear");
        Assert.True(sink.Contains("not saved in this run: another copy owns the folder", LogLevel.Warning));

        File.WriteAllText(PathOf(ProgressStore.FileName), "torn");
        _ = new ProgressStore(folder, new Log(sink), "read only");
        Assert.Equal("torn", File.ReadAllText(PathOf(ProgressStore.FileName)));
        // A store that may write would have moved the torn file aside; this one must leave it
        // where it is.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_cleared_by_the_next_store_that_may_write()
    {
        File.WriteAllText(PathOf("progress.json.1234-abc.tmp"), "{\"lev");
        File.WriteAllText(PathOf("progress.json.tmp"), "{");
        // Opening the store is enough to clear both forms of temporary name; no save is needed.
        Open();
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void One_lock_per_data_folder()
    {
        using var first = DataFolderLock.TryAcquire(folder, out var none, out _);
        Assert.NotNull(first);
        Assert.Null(none);
        // The lock also refuses a second holder within the same process: the result is null and
        // the out values give the reason.
        Assert.Null(DataFolderLock.TryAcquire(folder, out var problem, out var heldByAnother));
        Assert.True(heldByAnother);
        Assert.Contains("another copy of BuildYard", problem);
        // Releases the folder early so that it can be taken again. The using declaration disposes
        // the lock once more at the end, so a second Dispose must do no harm.
        first.Dispose();
        using var again = DataFolderLock.TryAcquire(folder, out _, out _);
        Assert.NotNull(again);
    }
}
