/*
 * Hashes the four corners of the grid cell around a point into gradients and blends their
 * contributions into one value. Noise reads a table shuffled once from a fixed seed, and the
 * pattern repeats every 256 units on both axes.
 */
namespace Saltlight.Engine.Platform;

/// <summary>Smooth 2D gradient noise with values in 0–1 (0.5 on whole-number points).</summary>
public static class Perlin
{
    private static readonly byte[] P = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var rng = new Rng(1234567);
        var p = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            p[i] = (byte)i;
        }
        // Swapping keeps each value from 0 to 255 in the table exactly once.
        for (var i = 255; i > 0; i--)
        {
            var j = rng.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        // The second copy lets Noise index up to 255 + 255 + 1 = 511 without wrapping.
        var doubled = new byte[512];
        for (var i = 0; i < 512; i++)
        {
            doubled[i] = p[i & 255];
        }
        return doubled;
    }

    public static float Noise(float x, float y)
    {
        // The mask also wraps negative cells: -1 becomes 255.
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = P[P[xi] + yi];
        var ab = P[P[xi] + yi + 1];
        var ba = P[P[xi + 1] + yi];
        var bb = P[P[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        var n = Lerp(x1, x2, v); // about −0.7…0.7
        return Math.Clamp(n * 0.7071f + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The low three bits pick a diagonal or axis direction, dotted with the offset from the
    /// corner: hash 10 gives 2, so x - y.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
