namespace Saltlight.ContentBuilder.Sound;

internal sealed class SweepSource
{
    public double From { get; set; }
    public double? To { get; set; }

    /// <summary>Seconds the sweep takes; by default the layer's length.</summary>
    public double? Time { get; set; }
}
