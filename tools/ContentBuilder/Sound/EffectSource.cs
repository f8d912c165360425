namespace Saltlight.ContentBuilder.Sound;

internal sealed class EffectSource
{
    /// <summary>How many variations to render (footsteps want a few); each gets a new seed and a small detune.</summary>
    public int Variants { get; set; } = 1;

    /// <summary>Relative spread of pitch and filter between variants.</summary>
    public double Vary { get; set; } = 0.06;

    public double Reverb { get; set; }

    /// <summary>Total seconds; by default the longest layer plus any reverb tail.</summary>
    public double? Length { get; set; }

    /// <summary>
    /// An ambience or a running machine: exactly <see cref="Length"/> long, joined end to start without a
    /// seam. Layers without <c>repeat</c> sound throughout (their envelope is not used).
    /// </summary>
    public bool Loop { get; set; }

    public List<LayerSource> Layers { get; set; } = [];
}
