namespace Saltlight.ContentBuilder.Sound;

internal sealed class VibratoSource
{
    public double Rate { get; set; } = 5;

    /// <summary>Vibrato: semitones; tremolo: fraction of the loudness.</summary>
    public double Depth { get; set; } = 0.2;
}
