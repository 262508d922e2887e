/*
 * Renders short recipes with SoundSynth and measures the samples, then checks note pitches and the
 * WAV encoding. Recipe fixes attack, release and volume so that a test states only what it varies,
 * and Peak gives the loudest level in a stretch of samples. Notes lie end to end, each one step
 * long, so multiples of the step, counted in samples, pick out a single note or rest to measure.
 */
using BuildYard.Content;
using BuildYard.Desktop.Audio;

namespace BuildYard.Desktop.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// Attack and release take 0.03 s together, so a 0.1 s step has about 0.07 s at full level. The
    /// volume of 0.5 is the ceiling the wave test checks.
    /// </summary>
    static SoundRecipe Recipe(string wave, string[] notes, float step = 0.1f, bool slide = false, bool loop = false, bool bass = false) =>
        new("test", wave, notes, step, Attack: 0.01f, Release: 0.02f, Volume: 0.5f, slide, loop, bass);

    static float Peak(ReadOnlySpan<float> samples)
    {
        // Absolute values let the negative half of a wave count too.
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("triangle")]
    [InlineData("saw")]
    [InlineData("noise")]
    public void Every_wave_sounds_for_notes_times_step_within_its_volume(string wave)
    {
        var sound = SoundSynth.Render(Recipe(wave, ["C5", "G5", "E5"], step: 0.1f));
        Assert.Equal((int)MathF.Round(0.3f * SoundSynth.SampleRate), sound.Samples.Length);
        Assert.InRange(Peak(sound.Samples), 0.1f, 0.5f + 1e-4f);
        Assert.False(sound.Loop);
    }

    [Fact]
    public void Rests_are_silent_and_notes_fade_in_and_out()
    {
        var sound = SoundSynth.Render(Recipe("sine", ["A4", "-", "A4"], step: 0.1f));
        var step = (int)(0.1f * SoundSynth.SampleRate);
        Assert.Equal(0f, Peak(sound.Samples.AsSpan(step, step)));
        Assert.True(Peak(sound.Samples.AsSpan(2 * step, step)) > 0.4f);
        // No click: each note starts and ends at (almost) nothing.
        Assert.True(MathF.Abs(sound.Samples[0]) < 0.01f);
        Assert.True(MathF.Abs(sound.Samples[step - 1]) < 0.01f);
    }

    [Fact]
    public void Loop_and_bass_carry_through()
    {
        var plain = SoundSynth.Render(Recipe("triangle", ["C4", "E4", "G4", "-"], loop: true));
        var withBass = SoundSynth.Render(Recipe("triangle", ["C4", "E4", "G4", "-"], loop: true, bass: true));
        Assert.True(plain.Loop);
        // Step 3 is the rest. The plain tone is measured 100 samples in from both ends of it,
        // clear of the boundaries.
        var step = (int)(0.1f * SoundSynth.SampleRate);
        // The bass holds the first note's octave below through the rest at the end.
        Assert.Equal(0f, Peak(plain.Samples.AsSpan(3 * step + 100, step - 200)));
        Assert.True(Peak(withBass.Samples.AsSpan(3 * step, step / 2)) > 0.05f);
    }

    [Fact]
    public void A_slide_glides_without_gaps_between_notes()
    {
        var sound = SoundSynth.Render(Recipe("sine", ["G4", "C4"], step: 0.1f, slide: true));
        var step = (int)(0.1f * SoundSynth.SampleRate);
        // Across the boundary between the notes the tone keeps its full level.
        Assert.True(Peak(sound.Samples.AsSpan(step - 300, 600)) > 0.4f);
    }

    /// <summary>
    /// Counted in semitones from A4: C4 is 9 below, so 440 * 2^(-9/12) = 261.63 Hz, and F#5 is 9
    /// above. Flats and lower-case letters are read as well.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#5", 739.99f)]
    [InlineData("Bb3", 233.08f)]
    [InlineData("c6", 1046.5f)]
    public void Note_names_give_their_pitch(string note, float hz) => Assert.Equal(hz, SoundSynth.Frequency(note), 0.05f);

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Unknown_notes_are_refused(string note) => Assert.Throws<FormatException>(() => SoundSynth.Frequency(note));

    [Fact]
    public void Wav_holds_every_sample_as_16_bit_mono()
    {
        var sound = SoundSynth.Render(Recipe("sine", ["A4"], step: 0.05f));
        var wav = WavEncoder.Encode(sound);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The header takes 44 bytes and each sample two; the sample rate is stored at byte 24.
        Assert.Equal(44 + sound.Samples.Length * 2, wav.Length);
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
    }
}
