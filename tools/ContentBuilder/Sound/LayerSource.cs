namespace Saltlight.ContentBuilder.Sound;

internal sealed class LayerSource
{
    /// <summary>noise, pink, brown, sine, triangle, square, saw.</summary>
    public string Source { get; set; } = "noise";

    public double Volume { get; set; } = 1;

    /// <summary>Seconds from the clip start.</summary>
    public double Delay { get; set; }

    public SweepSource? Pitch { get; set; }
    public VibratoSource? Vibrato { get; set; }
    public FmSource? Fm { get; set; }
    public EnvelopeSource Envelope { get; set; } = new();
    public FilterSource? Filter { get; set; }

    /// <summary>Grains per second: the layer is heard only in short random bursts (salt, gravel, crackle).</summary>
    public double Crackle { get; set; }

    public VibratoSource? Tremolo { get; set; }

    /// <summary>Looping effects only: the layer sounds at intervals instead of throughout.</summary>
    public RepeatSource? Repeat { get; set; }
}
