namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// Seeded xorshift noise: the same source renders the same bytes on every machine, which keeps the
/// build's output hashes and the tests stable.
/// </summary>
internal sealed class Noise
{
    private ulong state;
    private double pink0, pink1, pink2, brown;

    public Noise(ulong seed) => state = (seed * 0x9E3779B97F4A7C15UL) | 1;

    /// <summary>Uniform in [0, 1).</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 11) * (1.0 / (1UL << 53));
    }

    public double White() => (Next() * 2) - 1;

    /// <summary>Pink noise (equal energy per octave), by three leaky integrators.</summary>
    public double Pink()
    {
        var w = White();
        pink0 = (0.99765 * pink0) + (w * 0.0990460);
        pink1 = (0.96300 * pink1) + (w * 0.2965164);
        pink2 = (0.57000 * pink2) + (w * 1.0526913);
        return (pink0 + pink1 + pink2 + (w * 0.1848)) * 0.25;
    }

    /// <summary>Brown noise (deep rumble): leaky integrated white noise.</summary>
    public double Brown()
    {
        brown = (brown * 0.995) + (White() * 0.06);
        return brown * 2.5;
    }

    public static ulong SeedOf(string text)
    {
        // FNV-1a, stable across runs (string.GetHashCode is randomised per process).
        var h = 14695981039346656037UL;
        foreach (var c in text)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        return h;
    }
}
