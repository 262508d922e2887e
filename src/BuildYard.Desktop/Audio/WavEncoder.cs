/*
 * Lays out a fixed header and then the samples in one exactly sized array, writing every number
 * little-endian whatever the machine's own byte order.
 */
using System.Buffers.Binary;

namespace BuildYard.Desktop.Audio;

/// <summary>A synthesised sound as a 16-bit mono RIFF WAV file in memory, the form raylib loads from.</summary>
public static class WavEncoder
{
    /// <summary>
    /// 12 bytes of RIFF/WAVE, 24 of the fmt chunk and 8 of the data chunk's head; samples start
    /// right after.
    /// </summary>
    const int HeaderSize = 44;

    public static byte[] Encode(SynthSound sound)
    {
        var data = sound.Samples.Length * 2;
        var bytes = new byte[HeaderSize + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and size field: 100 samples give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);                        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);                        // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sound.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sound.SampleRate * 2);     // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);                        // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);                       // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        // Clamping comes before scaling, so a sample of 1.5 becomes 32767 instead of overflowing
        // the short; -1 becomes -32767.
        for (var i = 0; i < sound.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], (short)MathF.Round(Math.Clamp(sound.Samples[i], -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
