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
