namespace Saltlight.ContentBuilder.Sound;

/// <summary>A music score (<c>content/sound/music/&lt;name&gt;.yaml</c>); see the folder's README for the format.</summary>
internal sealed class MusicSource
{
    public double Tempo { get; set; }
    public int BeatsPerBar { get; set; } = 4;
    public int IntroBars { get; set; }
    public int LoopBars { get; set; }

    /// <summary>Reverb amount (0 dry).</summary>
    public double Reverb { get; set; } = 0.25;

    /// <summary>Seconds the intro clip rings on past its length, into the first loop.</summary>
    public double Ring { get; set; } = 2;

    public List<TrackSource> Tracks { get; set; } = [];
}

internal sealed class TrackSource
{
    public string Instrument { get; set; } = "";
    public double Volume { get; set; } = 1;
    public double? Attack { get; set; }
    public double? Release { get; set; }

    /// <summary>Low-pass cutoff in Hz.</summary>
    public double? Brightness { get; set; }

    /// <summary>Throbs per beat (pulse only).</summary>
    public double? Pulse { get; set; }

    public string? Intro { get; set; }
    public string? Loop { get; set; }
}

internal sealed class EffectSource
{
    /// <summary>How many variations to render (footsteps want a few); each gets a new seed and a small detune.</summary>
    public int Variants { get; set; } = 1;

    /// <summary>Relative spread of pitch and filter between variants.</summary>
    public double Vary { get; set; } = 0.06;

    public double Reverb { get; set; }

    /// <summary>Total seconds; by default the longest layer plus any reverb tail.</summary>
    public double? Length { get; set; }

    public List<LayerSource> Layers { get; set; } = [];
}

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
}

internal sealed class SweepSource
{
    public double From { get; set; }
    public double? To { get; set; }

    /// <summary>Seconds the sweep takes; by default the layer's length.</summary>
    public double? Time { get; set; }
}

internal sealed class VibratoSource
{
    public double Rate { get; set; } = 5;

    /// <summary>Vibrato: semitones; tremolo: fraction of the loudness.</summary>
    public double Depth { get; set; } = 0.2;
}

internal sealed class FmSource
{
    /// <summary>Modulator frequency as a multiple of the pitch.</summary>
    public double Ratio { get; set; } = 2;

    /// <summary>Modulation index at the start; it follows the envelope.</summary>
    public double Index { get; set; } = 1;
}

internal sealed class EnvelopeSource
{
    public double Attack { get; set; } = 0.005;
    public double Hold { get; set; }
    public double Decay { get; set; } = 0.2;

    /// <summary>Shape of the decay: 1 linear, higher falls faster at first.</summary>
    public double Curve { get; set; } = 2;
}

internal sealed class FilterSource
{
    /// <summary>lowpass, highpass, bandpass.</summary>
    public string Type { get; set; } = "lowpass";
    public double From { get; set; } = 2000;
    public double? To { get; set; }
    public double Q { get; set; } = 0.7;
    public double? Time { get; set; }
}
