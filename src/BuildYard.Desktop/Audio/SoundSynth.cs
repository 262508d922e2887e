using System.Globalization;
using BuildYard.Content;

namespace BuildYard.Desktop.Audio;

/// <summary>Samples of a synthesised sound, mono, -1..1.</summary>
public sealed record SynthSound(float[] Samples, int SampleRate, bool Loop)
{
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Turns a sound recipe into samples: one note per step on the chosen wave, each note shaped by its
/// attack and release (a sliding recipe glides between notes under one envelope), rests as silence,
/// and an optional soft bass an octave below the first note of every four.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    // Even "no attack" gets a couple of milliseconds, or every note would click.
    const float MinRamp = 0.002f;
    const float BassVolume = 0.45f;

    public static SynthSound Render(SoundRecipe recipe, int sampleRate = SampleRate)
    {
        var total = (int)MathF.Round(recipe.Length * sampleRate);
        var samples = new float[total];
        var frequencies = recipe.Notes.Select(Frequency).ToArray();
        var noise = new NoiseSource(0x9E3779B9u ^ (uint)recipe.Name.Length);
        var shape = ShapeOf(recipe.Wave);

        if (recipe.Slide) RenderSlide(recipe, shape, frequencies, samples, sampleRate, ref noise);
        else
        {
            for (var i = 0; i < frequencies.Length; i++)
            {
                if (float.IsNaN(frequencies[i])) continue;
                var (start, end) = Span(i, 1, recipe.Step, sampleRate, total);
                var phase = 0.0;
                for (var s = start; s < end; s++)
                {
                    phase = Advance(phase, frequencies[i], sampleRate);
                    var env = Envelope(s - start, end - start, recipe.Attack, recipe.Release, sampleRate);
                    samples[s] += Wave(shape, phase, frequencies[i], sampleRate, ref noise) * env * recipe.Volume;
                }
            }
        }
        if (recipe.Bass) AddBass(recipe, frequencies, samples, sampleRate);
        for (var s = 0; s < samples.Length; s++) samples[s] = Math.Clamp(samples[s], -1f, 1f);
        return new SynthSound(samples, sampleRate, recipe.Loop);
    }

    // One continuous tone: pitch glides from each note to the next, rests stay silent.
    static void RenderSlide(SoundRecipe recipe, Shape shape, float[] frequencies, float[] samples, int sampleRate, ref NoiseSource noise)
    {
        var phase = 0.0;
        for (var i = 0; i < frequencies.Length; i++)
        {
            var from = frequencies[i];
            if (float.IsNaN(from)) continue;
            var to = i + 1 < frequencies.Length && !float.IsNaN(frequencies[i + 1]) ? frequencies[i + 1] : from;
            var (start, end) = Span(i, 1, recipe.Step, sampleRate, samples.Length);
            for (var s = start; s < end; s++)
            {
                var u = (s - start) / (float)Math.Max(1, end - start);
                var f = from * MathF.Pow(to / from, u);
                phase = Advance(phase, f, sampleRate);
                var env = Envelope(s, samples.Length, recipe.Attack, recipe.Release, sampleRate);
                samples[s] += Wave(shape, phase, f, sampleRate, ref noise) * env * recipe.Volume;
            }
        }
    }

    static void AddBass(SoundRecipe recipe, float[] frequencies, float[] samples, int sampleRate)
    {
        for (var i = 0; i < frequencies.Length; i += 4)
        {
            if (float.IsNaN(frequencies[i])) continue;
            var f = frequencies[i] * 0.5f;
            var (start, end) = Span(i, Math.Min(4, frequencies.Length - i), recipe.Step, sampleRate, samples.Length);
            var phase = 0.0;
            for (var s = start; s < end; s++)
            {
                phase = Advance(phase, f, sampleRate);
                var env = Envelope(s - start, end - start, 0.02f, 0.15f, sampleRate);
                samples[s] += MathF.Sin((float)(phase * 2 * Math.PI)) * env * recipe.Volume * BassVolume;
            }
        }
    }

    static (int Start, int End) Span(int note, int count, float step, int sampleRate, int total) =>
        (Math.Min(total, (int)MathF.Round(note * step * sampleRate)), Math.Min(total, (int)MathF.Round((note + count) * step * sampleRate)));

    static double Advance(double phase, float frequency, int sampleRate)
    {
        phase += frequency / sampleRate;
        return phase - Math.Floor(phase);
    }

    static float Envelope(int sample, int length, float attack, float release, int sampleRate)
    {
        var a = Math.Min(Math.Max(attack, MinRamp) * sampleRate, length * 0.5f);
        var r = Math.Min(Math.Max(release, MinRamp) * sampleRate, length - a);
        var env = sample < a ? sample / a : 1f;
        var left = length - sample;
        if (left < r) env *= left / r;
        return env;
    }

    enum Shape { Sine, Square, Triangle, Saw, Noise }

    static Shape ShapeOf(string wave) => wave switch
    {
        "square" => Shape.Square,
        "triangle" => Shape.Triangle,
        "saw" => Shape.Saw,
        "noise" => Shape.Noise,
        _ => Shape.Sine,
    };

    // Square and saw are trimmed a little so every wave sounds about as loud at the same volume.
    static float Wave(Shape shape, double phase, float frequency, int sampleRate, ref NoiseSource noise)
    {
        var p = (float)phase;
        return shape switch
        {
            Shape.Square => p < 0.5f ? 0.7f : -0.7f,
            Shape.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Shape.Saw => (2f * p - 1f) * 0.8f,
            Shape.Noise => noise.Next(frequency, sampleRate),
            _ => MathF.Sin(p * 2f * MathF.PI),
        };
    }

    /// <summary>Hz of a note name such as C4, F#5 or Bb3 (A4 = 440); NaN for the rest "-".</summary>
    public static float Frequency(string note)
    {
        var n = note.Trim();
        if (n == "-") return float.NaN;
        if (n.Length < 2) throw new FormatException($"'{note}' is not a note");
        var semitone = char.ToUpperInvariant(n[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{note}' is not a note"),
        };
        var rest = n[1..];
        if (rest[0] == '#') { semitone++; rest = rest[1..]; }
        else if (rest[0] == 'b') { semitone--; rest = rest[1..]; }
        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"'{note}' is not a note");
        var midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>White noise softened by a low-pass whose cut-off follows the note, so a higher note hisses brighter.</summary>
    struct NoiseSource(uint seed)
    {
        uint state = seed == 0 ? 1u : seed;
        float last;

        public float Next(float frequency, int sampleRate)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            var k = 1f - MathF.Exp(-2f * MathF.PI * frequency * 4f / sampleRate);
            last += (white - last) * k;
            return last;
        }
    }
}
