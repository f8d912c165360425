/*
 * Converts between samples and WAV bytes using one fixed layout: a 44-byte header followed
 * directly by little-endian 16-bit samples. Encode writes that layout and Decode reads its fields
 * at the same fixed offsets without searching for chunks, so the two must change together.
 */
using System.Buffers.Binary;

namespace Saltlight.ContentBuilder.Sound;

/// <summary>16-bit PCM mono WAV at 48 kHz.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<double> samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: one second at 48 kHz has 96000 data bytes
        // and stores 96036.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        // The format block is 16 bytes long; the two ones after it mean plain PCM and one channel.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Dsp.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Dsp.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes first, since a louder sample would wrap to the opposite sign in the
            // cast to short: 1.5 becomes 32767.
            var v = (int)Math.Round(Math.Clamp(samples[i], -1, 1) * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (short)v);
        }
        return bytes;
    }

    /// <summary>Reads back a file this class wrote: its sample rate and samples in [−1, 1].</summary>
    public static (int SampleRate, int Channels, int Bits, float[] Samples) Decode(byte[] bytes)
    {
        var s = bytes.AsSpan();
        // The length test must come first, because slicing a shorter array would throw a different
        // exception.
        if (bytes.Length < 44 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        var channels = BinaryPrimitives.ReadInt16LittleEndian(s[22..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(s[34..]);
        var data = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        var samples = new float[data / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps the lowest 16-bit value to exactly −1, so an encoded 1.0
            // comes back as about 0.99997.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + (i * 2))..]) / 32768f;
        }
        return (rate, channels, bits, samples);
    }
}
