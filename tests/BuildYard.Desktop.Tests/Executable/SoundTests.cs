using System.Buffers.Binary;
using System.Diagnostics;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// Sound is heard, not assumed: the game plays into an ALSA file device of the test's own (an
/// .asoundrc in a home folder of its own) that writes into a pipe; the test reads the pipe at the
/// speed of real playback and measures what came out.
/// Its clock is the point: the pipe is read at the pace of real playback.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SoundTests(DisplayFixture display) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-sound-").FullName;

    public static string? NoAlsa { get; } =
        !OperatingSystem.IsLinux() ? "ALSA is Linux's"
        : new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
            .Any(d => File.Exists(Path.Combine(d, "libasound.so.2"))) ? null : "libasound2 is not installed";

    sealed class SoundFactAttribute : FactAttribute
    {
        public SoundFactAttribute()
        {
            if ((Displays.Missing ?? NoAlsa) is { } reason) Skip = reason;
        }
    }

    /// <summary>The loudest sample (0..1 of full scale) of a run of the game for a number of frames.</summary>
    float Loudest(string[] args, string dataDir, bool stoppedByFrameLimit = false) => Measure(args, dataDir, stoppedByFrameLimit).Peak;

    /// <summary>The loudest sample and the mean level (root mean square) of a run, 0..1 of full scale.</summary>
    (float Peak, float Rms) Measure(string[] args, string dataDir, bool stoppedByFrameLimit = false)
    {
        var home = Path.Combine(folder, "home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        var pipe = Path.Combine(home, "sound.wav");
        Process.Start("mkfifo", [pipe])!.WaitForExit();
        File.WriteAllText(Path.Combine(home, ".asoundrc"),
            $"pcm.!default {{\n  type file\n  slave.pcm \"null\"\n  file \"{pipe}\"\n  format \"wav\"\n}}\n");

        var reader = Task.Factory.StartNew(() => ReadAtPlaybackSpeed(pipe), TaskCreationOptions.LongRunning);
        var run = BuildYardProcess.Run([.. args, "--data-dir", dataDir, "--set", "Audio=on"],
            new Dictionary<string, string?>(display.ChildEnvironment) { ["HOME"] = home });
        // An autoplay cut short by --frames ends with exit code 1 and says so; that is the plan here.
        Assert.True(run.ExitCode == 0 || stoppedByFrameLimit && run.ExitCode == 1 && run.Output.Contains("had not finished"), run.ToString());
        if (!reader.Wait(TimeSpan.FromSeconds(20)))
        {
            // The game never opened the device: let the reader's open return, then fail with the log.
            using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
            reader.Wait();
            Assert.Fail("the game wrote no sound to the ALSA device\n" + File.ReadAllText(Path.Combine(dataDir, "buildyard.log")));
        }
        return reader.Result ?? throw new Xunit.Sdk.XunitException("the ALSA device wrote no sound\n" + run);
    }

    /// <summary>
    /// Reads the device's WAV stream no faster than it would play (the writer waits on the pipe, as on a
    /// sound card), and gives its loudest sample. The device writes its header again whenever it is
    /// restarted; those headers are not sound.
    /// </summary>
    static (float Peak, float Rms)? ReadAtPlaybackSpeed(string pipe)
    {
        using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var header = new byte[44];
        if (ReadFully(stream, header) < header.Length) return null;
        var channels = BinaryPrimitives.ReadInt16LittleEndian(header.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(24));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(header.AsSpan(34));
        var bytesPerSecond = rate * channels * bits / 8;
        var watch = Stopwatch.StartNew();
        var sound = new MemoryStream();
        var buffer = new byte[bytesPerSecond / 50];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            sound.Write(buffer, 0, n);
            var ahead = TimeSpan.FromSeconds(sound.Length / (double)bytesPerSecond) - watch.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        var bytes = sound.GetBuffer().AsSpan(0, (int)sound.Length);
        var step = bits / 8;
        var floats = bits == 32 && LooksLikeFloats(bytes);
        var peak = 0f;
        double squares = 0;
        long count = 0;
        for (var i = 0; i + step <= bytes.Length; i += step)
        {
            if (bytes[i..].StartsWith("RIFF"u8) && bytes.Length >= i + 12 && bytes.Slice(i + 8, 4).SequenceEqual("WAVE"u8))
            {
                i += header.Length - step;
                continue;
            }
            var sample = bits == 16
                ? BinaryPrimitives.ReadInt16LittleEndian(bytes[i..]) / 32768f
                : floats ? BinaryPrimitives.ReadSingleLittleEndian(bytes[i..])
                : BinaryPrimitives.ReadInt32LittleEndian(bytes[i..]) / 2147483648f;
            peak = Math.Max(peak, Math.Abs(sample));
            squares += (double)sample * sample;
            count++;
        }
        return (peak, count == 0 ? 0f : (float)Math.Sqrt(squares / count));
    }

    /// <summary>
    /// The device labels 32-bit float samples as 32-bit integers; read as integers every quiet sample
    /// would be near full scale. Floats of sound lie within a small range around 0, integers do not.
    /// </summary>
    static bool LooksLikeFloats(ReadOnlySpan<byte> bytes)
    {
        int nonZero = 0, inRange = 0;
        for (var i = 0; i + 4 <= bytes.Length && nonZero < 100_000; i += 4)
        {
            var f = BinaryPrimitives.ReadSingleLittleEndian(bytes[i..]);
            if (f == 0) continue;
            nonZero++;
            if (float.IsFinite(f) && Math.Abs(f) <= 4f) inRange++;
        }
        return nonZero > 0 && inRange > nonZero * 0.99;
    }

    static int ReadFully(Stream s, byte[] into)
    {
        var read = 0;
        int n;
        while (read < into.Length && (n = s.Read(into, read, into.Length - read)) > 0) read += n;
        return read;
    }

    [SoundFact]
    public void The_music_plays_on_home_placing_a_part_is_heard_and_sound_off_is_silent()
    {
        var music = Loudest(["--scene", "home", "--frames", "240"], Path.Combine(folder, "fresh"));
        Assert.True(music > 0.02f, $"home: loudest sample {music}");

        // The game without its music: what is heard is the assembly's own sounds.
        var quiet = ContentFolders.CopyOfShipped();
        try
        {
            var game = Path.Combine(quiet, "scenes", "game.yaml");
            var text = File.ReadAllText(game);
            File.WriteAllText(game, text.Replace("audio: { clip: music, volume: 1, loop: true, playOnStart: true }", ""));
            Assert.NotEqual(text, File.ReadAllText(game));
            var parts = Loudest(["--scene", "game", "--autoplay", "--frames", "720", "--content", quiet], Path.Combine(folder, "parts"), stoppedByFrameLimit: true);
            Assert.True(parts > 0.02f, $"assembly: loudest sample {parts}");
        }
        finally { Directory.Delete(quiet, recursive: true); }

        var off = Path.Combine(folder, "off");
        Directory.CreateDirectory(off);
        File.WriteAllText(Path.Combine(off, "progress.json"), """{"sound":2}""");
        var silent = Loudest(["--scene", "home", "--frames", "240"], off);
        Assert.True(silent < 0.001f, $"sound off: loudest sample {silent}");
    }

    [SoundFact]
    public void The_music_level_of_the_grown_ups_corner_is_heard_quieter()
    {
        // The effects off, so what is heard is the music alone; its mean level follows the setting.
        var full = Measure(["--scene", "home", "--frames", "240", "--set", "MusicVolume=100", "--set", "EffectsVolume=0"], Path.Combine(folder, "full")).Rms;
        var quarter = Measure(["--scene", "home", "--frames", "240", "--set", "MusicVolume=25", "--set", "EffectsVolume=0"], Path.Combine(folder, "quarter")).Rms;
        Assert.True(full > 0.005f, $"full: mean level {full}");
        Assert.InRange(quarter / full, 0.15f, 0.4f);
        var none = Loudest(["--scene", "home", "--frames", "240", "--set", "MusicVolume=0", "--set", "EffectsVolume=0"], Path.Combine(folder, "none"));
        Assert.True(none < 0.001f, $"both levels at 0: loudest sample {none}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
