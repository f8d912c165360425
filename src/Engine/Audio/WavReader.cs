/*
 * Turns the bytes of a WAV file into an AudioClip of float samples, or throws InvalidDataException
 * with the clip's name and the reason. Read walks the chunk list, remembers the fields of the
 * format chunk and, at the first data chunk, hands its bytes to Decode, which checks those fields
 * and converts the samples. The format chunk must therefore precede the data; chunks of other
 * kinds are skipped by their size. State lives in locals and parameters, so one call does not
 * affect another.
 */
using System.Buffers.Binary;

namespace Saltlight.Engine.Audio;

/// <summary>
/// RIFF/WAVE reader for the two formats our sound build writes: 16-bit PCM and 32-bit float,
/// mono or stereo. Every length in the file is checked against the bytes actually present.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        // The length test comes first because Tag indexes without a check of its own. Bytes 4 to
        // 7, the overall RIFF size, are not read; the span's length decides.
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
        {
            throw Bad(name, "not a RIFF/WAVE file");
        }
        var format = (ushort)0;
        var channels = 0;
        var rate = 0;
        var bits = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            var body = pos + 8;
            // The loop condition keeps body within the span, so the subtraction cannot go
            // negative. Comparing as uint rejects sizes above int.MaxValue before the casts to int
            // below.
            if (size > (uint)(bytes.Length - body))
            {
                throw Bad(name, $"chunk '{TagText(bytes, pos)}' claims {size} bytes but only {bytes.Length - body} remain (file cut short?)");
            }
            var chunk = bytes.Slice(body, (int)size);
            if (Tag(bytes, pos, "fmt "))
            {
                if (size < 16)
                {
                    throw Bad(name, $"format chunk is {size} bytes, needs at least 16");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // A plain cast would turn rates above int.MaxValue negative, so they are capped;
                // zero is left for Decode to reject.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40)
                    {
                        throw Bad(name, "extensible format chunk is too short");
                    }
                    // An extensible header keeps the real format code in the first two bytes of
                    // its sub-format GUID, at offset 24.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (!haveFormat)
                {
                    throw Bad(name, "data chunk comes before the format chunk");
                }
                return Decode(name, chunk, format, channels, rate, bits);
            }
            // A 5-byte chunk whose body starts at 20 puts the next header at 26, not 25.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even length
        }
        throw Bad(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> chunk, ushort format, int channels, int rate, int bits)
    {
        if (channels is not (1 or 2))
        {
            throw Bad(name, $"{channels} channels; only mono and stereo are supported");
        }
        if (rate <= 0)
        {
            throw Bad(name, $"sample rate {rate}");
        }
        var bytesPerSample = (format, bits) switch
        {
            (FormatPcm, 16) => 2,
            (FormatFloat, 32) => 4,
            _ => throw Bad(name, $"format {format} with {bits} bits per sample; only 16-bit PCM and 32-bit float are supported"),
        };
        var frameBytes = bytesPerSample * channels;
        // Stereo float has 8-byte frames, so 12 bytes fail here. An empty chunk passes and gives a
        // clip without samples.
        if (chunk.Length % frameBytes != 0)
        {
            throw Bad(name, $"data chunk of {chunk.Length} bytes is not a whole number of {frameBytes}-byte frames");
        }
        var data = new float[chunk.Length / bytesPerSample];
        if (bytesPerSample == 2)
        {
            for (var i = 0; i < data.Length; i++)
            {
                // −32768 becomes exactly −1 and 32767 just under 1.
                data[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]) / 32768f;
            }
        }
        else
        {
            for (var i = 0; i < data.Length; i++)
            {
                var v = BinaryPrimitives.ReadSingleLittleEndian(chunk[(i * 4)..]);
                data[i] = float.IsFinite(v) ? v : 0f; // a NaN would poison the whole mix
            }
        }
        return new AudioClip(name, data, channels, rate);
    }

    /// <summary>
    /// The caller must ensure that four bytes are present from at.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static string TagText(ReadOnlySpan<byte> b, int at)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            c[i] = b[at + i] is >= 32 and < 127 ? (char)b[at + i] : '?';
        }
        return new string(c);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)" and
    /// the compiler sees that the path ends, even in a switch arm.
    /// </summary>
    private static InvalidDataException Bad(string name, string why) => new($"WAV '{name}': {why}");
}
