using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Storage;

namespace BuildYard.Runtime.Tests;

public sealed class ProgressStoreTests : IDisposable
{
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
        Assert.Equal([ProgressStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Unsaved_changes_are_not_persisted()
    {
        Open().SetInt("level", 4);
        Assert.Equal(0, Open().GetInt("level"));
    }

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
        File.WriteAllText(Path.Combine(folder, ProgressStore.FileName + ".tmp"), "{\"lev");
        Assert.Equal(2, Open().GetInt("level"));
    }
}
