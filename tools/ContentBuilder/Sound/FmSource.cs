namespace Saltlight.ContentBuilder.Sound;

internal sealed class FmSource
{
    /// <summary>Modulator frequency as a multiple of the pitch.</summary>
    public double Ratio { get; set; } = 2;

    /// <summary>Modulation index at the start; it follows the envelope.</summary>
    public double Index { get; set; } = 1;
}
