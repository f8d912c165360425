/*
 * Tests the WAV reader against files built in memory. `Wav` assembles a RIFF file around sample
 * bytes from `Pcm16` or `Float32`, and its parameters or a cut of its result produce the damaged
 * variants. Good files must give exact samples, while damaged ones must end in an
 * `InvalidDataException` from `FromWav`, or in a logged error and null from `LoadWav`.
 */
using System.Buffers.Binary;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Tests.Audio;

public class WavTests
{
    /// <summary>
    /// Writes a 12-byte header, an optional 12-byte LIST chunk, a 24-byte fmt chunk and the data
    /// chunk, so a plain file has 44 bytes before its samples. `fmtSize` changes only the size the
    /// fmt chunk declares; its 16 bytes are written regardless.
    /// </summary>
    private static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool extraChunk = false, int? fmtSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3); // odd size: padded to 4
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(fmtSize ?? 16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own field and the tag before it, 8 bytes, and is known only
        // once the whole file is written.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// WAV samples are little-endian, so the byte order is set explicitly and does not depend on
    /// the machine.
    /// </summary>
    private static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        }
        return b;
    }

    private static byte[] Float32(params float[] samples)
    {
        var b = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), samples[i]);
        }
        return b;
    }

    [Fact]
    public void Reads_16_bit_stereo_and_float_mono_past_other_chunks()
    {
        var stereo = AudioClip.FromWav("st", Wav(1, 2, 22050, 16, Pcm16(16384, -32768, 0, 32767), extraChunk: true));
        Assert.Equal((2, 22050, 2), (stereo.channels, stereo.frequency, stereo.samples));
        // 16-bit samples are divided by 32768: 16384 gives 0.5 and −32768 gives exactly −1, while
        // 32767 stays just below 1. `samples` counts frames, so four values in two channels make
        // 2.
        Assert.Equal([0.5f, -1f, 0f, 32767 / 32768f], stereo.Data.ToArray());
        Assert.Equal(2 / 22050f, stereo.length, 1e-7);

        var mono = AudioClip.FromWav("mono", Wav(3, 1, 44100, 32, Float32(0.25f, float.NaN, -0.75f)));
        Assert.Equal([0.25f, 0f, -0.75f], mono.Data.ToArray()); // a NaN sample would poison the mix
        Assert.Equal("mono", mono.name);
    }

    /// <summary>
    /// Each row holds a clip name, the bytes and a part of the expected message. A row breaks one
    /// thing only where it can: three channels come with 12 bytes, two whole frames, so the channel
    /// count is the sole fault. The half frame has 6 bytes where a frame takes 4, and the cut at 36
    /// ends right behind the fmt chunk.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "not a RIFF/WAVE" },
        { "text", "hello world, not a sound"u8.ToArray(), "not a RIFF/WAVE" },
        { "24-bit", Wav(1, 1, 48000, 24, new byte[6]), "only 16-bit PCM and 32-bit float" },
        { "three channels", Wav(1, 3, 48000, 16, new byte[12]), "3 channels" },
        { "no rate", Wav(1, 1, 0, 16, new byte[4]), "sample rate 0" },
        { "half frame", Wav(1, 2, 48000, 16, new byte[6]), "whole number" },
        { "short fmt", Wav(1, 1, 48000, 16, new byte[4], fmtSize: 12), "needs at least 16" },
        { "no data", Wav(1, 1, 48000, 16, [])[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_an_InvalidDataException_that_says_why(string name, byte[] bytes, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(name, bytes));
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_of_a_good_file_reads_or_fails_cleanly()
    {
        // The LIST chunk puts its header and padding among the bytes that get cut and flipped; the
        // file is 72 bytes long.
        var good = Wav(1, 2, 48000, 16, Pcm16(1, 2, 3, 4, 5, 6, 7, 8), extraChunk: true);
        for (var n = 0; n < good.Length; n++)
        {
            // A file cut anywhere inside its chunks is damaged, never half-read.
            Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("cut", good.AsSpan(0, n)));
        }
        for (var i = 0; i < good.Length; i++)
        {
            // A fresh copy each time keeps the damage to a single byte.
            var bad = (byte[])good.Clone();
            bad[i] ^= 0xA5;
            try
            {
                AudioClip.FromWav("flip", bad);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    [Fact]
    public void LoadWav_logs_a_missing_or_damaged_file_and_returns_null()
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var log = new Log { WriteToConsole = false };
            var broken = Path.Combine(folder, "broken.wav");
            // Byte 30 falls inside the fmt chunk, whose content runs from 20 to 36.
            File.WriteAllBytes(broken, Wav(1, 1, 48000, 16, Pcm16(1, 2))[..30]);
            var good = Path.Combine(folder, "step.wav");
            File.WriteAllBytes(good, Wav(1, 1, 48000, 16, Pcm16(1, 2)));

            Assert.Null(AudioClip.LoadWav(Path.Combine(folder, "missing.wav"), log));
            Assert.Null(AudioClip.LoadWav(broken, log));
            Assert.Equal(2, AudioClip.LoadWav(good, log)!.samples);
            // One error for the missing file and one for the broken file; the good one adds none.
            Assert.Equal(2, log.Errors.Count());
            // The message carries both the file name and the clip name, which is the file name
            // without its extension.
            Assert.Contains(log.Errors, e => e.Contains("broken.wav", StringComparison.Ordinal) && e.Contains("WAV 'broken'", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
