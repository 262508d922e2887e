/*
 * Checks when SoundCardProbe reports a possible sound device, feeding it a made-up environment
 * lookup whose HOME is a temporary folder, so the user's own home and variables stay out of the
 * test.
 */
using BuildYard.Desktop.Audio;
using BuildYard.Game.Platform;

namespace BuildYard.Desktop.Tests;

public sealed class SoundCardProbeTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("by-probe-").FullName;

    /// <summary>
    /// Variables other than these two read as unset.
    /// </summary>
    Func<string, string?> Environment(string? alsaConfig = null) => name => name switch
    {
        "HOME" => home,
        "ALSA_CONFIG_PATH" => alsaConfig,
        _ => null,
    };

    [Fact]
    public void A_users_own_alsa_device_counts_as_a_device_and_the_setting_overrides_the_probe()
    {
        if (!OperatingSystem.IsLinux()) return;
        var config = Path.Combine(home, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type file; slave.pcm \"null\"; file \"/dev/null\" }\n");
        Assert.True(SoundCardProbe.MayHaveDevice(AudioOutput.Auto, Environment(alsaConfig: config)));
        // Same configuration as above, so the change from true to false comes from Off alone.
        Assert.False(SoundCardProbe.MayHaveDevice(AudioOutput.Off, Environment(alsaConfig: config)));

        // Now the configuration lies under HOME, with ALSA_CONFIG_PATH left unset.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), File.ReadAllText(config));
        Assert.True(SoundCardProbe.MayHaveDevice(AudioOutput.Auto, Environment()));
        Assert.True(SoundCardProbe.MayHaveDevice(AudioOutput.On, _ => null));
        // An empty file defines nothing.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "");
        Assert.DoesNotContain(Path.Combine(home, ".asoundrc"), SoundCardProbe.AlsaConfigFiles(Environment()).Where(f => new FileInfo(f) is { Exists: true, Length: > 0 }));
    }

    public void Dispose() => Directory.Delete(home, recursive: true);
}
