using BuildYard.Game.Platform;

namespace BuildYard.Desktop.Audio;

/// <summary>
/// Whether opening the audio device is worth trying. On Linux with no sound card, no sound server and
/// no ALSA device of the user's own (an .asoundrc, a system asound.conf, ALSA_CONFIG_PATH: virtual,
/// network or file sinks) the attempt only fills the console with the sound library's complaints, so
/// it is skipped. The Audio setting can force it either way.
/// </summary>
public static class SoundCardProbe
{
    public static bool MayHaveDevice(AudioOutput setting = AudioOutput.Auto, Func<string, string?>? environment = null)
    {
        if (setting == AudioOutput.Off) return false;
        if (setting == AudioOutput.On || !OperatingSystem.IsLinux()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (AlsaConfigFiles(environment).Any(HasContent)) return true;
        try
        {
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            var text = File.ReadAllText(cards).Trim();
            return text.Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Where ALSA reads its device definitions, as ALSA itself looks for them.</summary>
    public static IEnumerable<string> AlsaConfigFiles(Func<string, string?> environment)
    {
        if (environment("ALSA_CONFIG_PATH") is { Length: > 0 } paths)
            foreach (var p in paths.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return p;
        if (environment("HOME") is { Length: > 0 } home) yield return Path.Combine(home, ".asoundrc");
        yield return "/etc/asound.conf";
    }

    static bool HasContent(string file)
    {
        try { return File.Exists(file) && new FileInfo(file).Length > 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
