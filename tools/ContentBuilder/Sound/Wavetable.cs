namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// One cycle of a waveform built from a few harmonics (band-limited by construction, so no aliasing
/// for the notes the scores use), read with linear interpolation.
/// </summary>
internal sealed class Wavetable
{
    private const int Size = 4096;
    private readonly double[] table = new double[Size + 1];

    public Wavetable(params double[] harmonicAmplitudes)
    {
        for (var i = 0; i <= Size; i++)
        {
            var phase = 2 * Math.PI * i / Size;
            var v = 0.0;
            for (var h = 0; h < harmonicAmplitudes.Length; h++)
            {
                v += harmonicAmplitudes[h] * Math.Sin((h + 1) * phase);
            }
            table[i] = v;
        }
        var peak = table.Max(Math.Abs);
        for (var i = 0; i <= Size; i++)
        {
            table[i] /= peak;
        }
    }

    /// <summary>Soft sawtooth: every harmonic, falling off a little faster than a true saw.</summary>
    public static Wavetable SoftSaw { get; } = new(Enumerable.Range(1, 16).Select(n => 1 / Math.Pow(n, 1.3)).ToArray());

    /// <summary>Warm low tone for drones.</summary>
    public static Wavetable Drone { get; } = new(1, 0.5, 0.35, 0.15, 0.1, 0.05);

    /// <summary>Hollow odd-harmonic tone for the pulsing layer.</summary>
    public static Wavetable Hollow { get; } = new(1, 0, 0.3, 0, 0.12, 0, 0.05);

    /// <summary>Reads at a phase in cycles (any real number).</summary>
    public double At(double phase)
    {
        phase -= Math.Floor(phase);
        var pos = phase * Size;
        var i = (int)pos;
        var f = pos - i;
        return table[i] + ((table[i + 1] - table[i]) * f);
    }
}
