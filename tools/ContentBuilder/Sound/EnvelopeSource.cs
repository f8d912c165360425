namespace Saltlight.ContentBuilder.Sound;

internal sealed class EnvelopeSource
{
    public double Attack { get; set; } = 0.005;
    public double Hold { get; set; }
    public double Decay { get; set; } = 0.2;

    /// <summary>Shape of the decay: 1 linear, higher falls faster at first.</summary>
    public double Curve { get; set; } = 2;
}
