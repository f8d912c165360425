/*
 * Measures how a clip's power is spread over frequency, for the tests that check the colour of a
 * sound. The constructor does all the transforming: it windows overlapping frames, runs Fft on
 * each and adds up the power per bin. Share and Centroid then only read those sums, and since both
 * are ratios, the sums needn't be divided by the number of frames.
 */
namespace Saltlight.Content.Tests.Pipeline;

/// <summary>Averaged power spectrum (Hann windows of 4096 samples, half overlapping) and measures read off it.</summary>
internal sealed class Spectrum
{
    private const int Size = 4096;
    /// <summary>
    /// Real input gives a mirrored spectrum, so the bins from 0 Hz up to half the sample rate, 2049
    /// of them, hold all the information.
    /// </summary>
    private readonly double[] power = new double[(Size / 2) + 1];
    private readonly int rate;

    public Spectrum(ReadOnlySpan<float> samples, int rate)
    {
        this.rate = rate;
        var re = new double[Size];
        var im = new double[Size];
        var frames = 0;
        // Only whole frames are used; samples left over after the last one are ignored.
        for (var start = 0; start + Size <= samples.Length; start += Size / 2)
        {
            for (var i = 0; i < Size; i++)
            {
                re[i] = samples[start + i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (Size - 1))));
                // Fft works in place and leaves its result here, so the imaginary part must be
                // cleared for each frame.
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k < power.Length; k++)
            {
                power[k] += (re[k] * re[k]) + (im[k] * im[k]);
            }
            frames++;
        }
        if (frames == 0)
        {
            // Shorter clips must be padded by the caller, as no frame would fit and the ratios
            // would be 0 / 0.
            throw new ArgumentException($"needs at least {Size} samples", nameof(samples));
        }
    }

    /// <summary>
    /// At 48000 Hz a bin is 48000 / 4096, about 11.7 Hz, wide.
    /// </summary>
    public double BinHz => rate / (double)Size;

    /// <summary>Share of the total power between the two frequencies.</summary>
    public double Share(double fromHz, double toHz)
    {
        double band = 0, total = 0;
        // Bin 0 is the constant offset, not sound, so it is left out of both sums.
        for (var k = 1; k < power.Length; k++)
        {
            var f = k * BinHz;
            total += power[k];
            // The upper bound is exclusive, so adjoining bands never count a bin twice. At 48000
            // Hz a band up to 24000 leaves out the topmost bin, which still counts in the total.
            if (f >= fromHz && f < toHz)
            {
                band += power[k];
            }
        }
        return band / total;
    }

    /// <summary>The power-weighted mean frequency.</summary>
    public double Centroid()
    {
        double weighted = 0, total = 0;
        for (var k = 1; k < power.Length; k++)
        {
            weighted += k * BinHz * power[k];
            total += power[k];
        }
        return weighted / total;
    }

    /// <summary>
    /// Radix-2 transform in place; the length must be a power of two, as Size is.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Puts the samples in bit-reversed order, which the passes below rely on. j counts upwards
        // with its bits mirrored, and i < j swaps each pair only once.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into ones of length len, doubling until one spans
        // the whole array.
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
            {
                for (var k = 0; k < len / 2; k++)
                {
                    var wr = Math.Cos(angle * k);
                    var wi = Math.Sin(angle * k);
                    var ur = re[i + k];
                    var ui = im[i + k];
                    var vr = (re[i + k + (len / 2)] * wr) - (im[i + k + (len / 2)] * wi);
                    var vi = (re[i + k + (len / 2)] * wi) + (im[i + k + (len / 2)] * wr);
                    re[i + k] = ur + vr;
                    im[i + k] = ui + vi;
                    re[i + k + (len / 2)] = ur - vr;
                    im[i + k + (len / 2)] = ui - vi;
                }
            }
        }
    }
}
