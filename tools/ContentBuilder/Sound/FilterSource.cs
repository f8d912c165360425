/*
 * Filter settings of one effect layer, filled from YAML; To and Time stay null when left out.
 */
namespace Saltlight.ContentBuilder.Sound;

internal sealed class FilterSource
{
    /// <summary>lowpass, highpass, bandpass.</summary>
    public string Type { get; set; } = "lowpass";
    public double From { get; set; } = 2000;
    public double? To { get; set; }
    public double Q { get; set; } = 0.7;
    public double? Time { get; set; }
}
