/*
 * Filters a signal one sample at a time: Tune turns cutoff and q into coefficients, and Process
 * applies them to the sample and the two before it. That history belongs to one signal, so every
 * signal needs its own instance, fed in order.
 */
namespace Saltlight.ContentBuilder.Sound;

/// <summary>A second-order filter (the audio cookbook's low-, high- and band-pass), retunable per sample.</summary>
internal sealed class Biquad
{
    private readonly FilterKind kind;
    private double b0, b1, b2, a1, a2;
    /// <summary>
    /// Tune leaves this history alone, so the filter can be retuned in mid-signal.
    /// </summary>
    private double x1, x2, y1, y2;

    public Biquad(FilterKind kind, double cutoff, double q)
    {
        this.kind = kind;
        Tune(cutoff, q);
    }

    public void Tune(double cutoff, double q)
    {
        // Keeps the cutoff below half the sample rate, at most 22800 Hz; the floor on q prevents a
        // division by zero.
        cutoff = Math.Clamp(cutoff, 10, (Dsp.SampleRate / 2.0) * 0.95);
        q = Math.Max(q, 0.05);
        var w = 2 * Math.PI * cutoff / Dsp.SampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double n0, n1, n2;
        switch (kind)
        {
            case FilterKind.Lowpass:
                n0 = (1 - cos) / 2;
                n1 = 1 - cos;
                n2 = n0;
                break;
            case FilterKind.Highpass:
                n0 = (1 + cos) / 2;
                n1 = -(1 + cos);
                n2 = n0;
                break;
            default:
                n0 = alpha;
                n1 = 0;
                n2 = -alpha;
                break;
        }
        var d0 = 1 + alpha;
        b0 = n0 / d0;
        b1 = n1 / d0;
        b2 = n2 / d0;
        a1 = -2 * cos / d0;
        a2 = (1 - alpha) / d0;
    }

    public double Process(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        // The older value must be moved first, or it would be overwritten.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}
