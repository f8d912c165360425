namespace Saltlight.ContentBuilder.Sound;

/// <summary>Shared constants and small helpers of the synthesiser.</summary>
internal static class Dsp
{
    public const int SampleRate = 48000;

    /// <summary>−1 dBFS: the peak every rendered clip is normalised to.</summary>
    public static readonly double PeakTarget = Math.Pow(10, -1 / 20.0);

    public static double MidiToHz(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    public static double Cents(double cents) => Math.Pow(2, cents / 1200);

    /// <summary>Exponential interpolation between two positive values, t in [0, 1].</summary>
    public static double ExpLerp(double from, double to, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return from * Math.Pow(to / from, t);
    }

    public static double Peak(ReadOnlySpan<double> samples)
    {
        var peak = 0.0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    public static void Scale(Span<double> samples, double gain)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Linear fades at both ends, so that a clip never starts or stops with a click.</summary>
    public static void Fade(Span<double> samples, double fadeInSeconds, double fadeOutSeconds)
    {
        var fadeIn = Math.Min(samples.Length, (int)(fadeInSeconds * SampleRate));
        for (var i = 0; i < fadeIn; i++)
        {
            samples[i] *= (double)i / fadeIn;
        }
        var fadeOut = Math.Min(samples.Length, (int)(fadeOutSeconds * SampleRate));
        for (var i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= (double)i / fadeOut;
        }
    }
}
