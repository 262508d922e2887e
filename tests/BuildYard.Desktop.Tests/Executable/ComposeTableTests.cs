namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// The window's input method gets an empty compose table (the game reads no typed text), but the programs
/// the game starts must keep the user's own: fontconfig here, the browser for a store link likewise.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ComposeTableTests(DisplayFixture display) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-compose-").FullName;

    [WindowFact]
    public void Programs_the_game_starts_keep_the_users_compose_setting()
    {
        if (!OperatingSystem.IsLinux() || Which("fc-match") is not { } realMatch) return;
        // fontconfig as the game finds it on the PATH: notes what it was given, then answers as usual.
        var tools = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        var seen = Path.Combine(folder, "seen");
        var fake = Path.Combine(tools, "fc-match");
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"${{XCOMPOSEFILE-unset}}\" >> '{seen}'\nexec '{realMatch}' \"$@\"\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string?>(display.ChildEnvironment)
        {
            ["PATH"] = $"{tools}:{Environment.GetEnvironmentVariable("PATH")}",
            ["XCOMPOSEFILE"] = "/home/someone/.XCompose",
        };

        var run = BuildYardProcess.Run(["--frames", "1", "--data-dir", Path.Combine(folder, "data")], environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = File.ReadAllLines(seen);
        Assert.NotEmpty(lines);
        Assert.All(lines, line => Assert.Equal("/home/someone/.XCompose", line));
    }

    static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
