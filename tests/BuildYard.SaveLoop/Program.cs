using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Storage;

// Usage: BuildYard.SaveLoop FOLDER. Opens the folder as the game does (its lock, then the progress
// store), says "ready saving" or "ready reading" once its first save is done, then saves for ever:
// "n" counts the saves and "check" is always 7 times "n", so a torn mix of two saves shows.
var folder = args[0];
using var folderLock = DataFolderLock.TryAcquire(folder, out var notSaving, out _);
var store = new ProgressStore(folder, new Log(), notSaving);
var n = store.GetInt("n");
for (var first = true; ; first = false)
{
    n++;
    store.SetInt("n", n);
    store.SetInt("check", n * 7);
    store.Save();
    if (first) Console.WriteLine(store.CanSave ? "ready saving" : "ready reading");
}
