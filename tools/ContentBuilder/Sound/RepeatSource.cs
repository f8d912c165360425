namespace Saltlight.ContentBuilder.Sound;

/// <summary>A layer heard again and again through a looping effect: a bird, a cricket, a paddle.</summary>
internal sealed class RepeatSource
{
    /// <summary>Mean seconds between two starts.</summary>
    public double Every { get; set; } = 1;

    /// <summary>Fraction of <see cref="Every"/> by which each gap may run short or long.</summary>
    public double Jitter { get; set; } = 0.5;

    /// <summary>Relative pitch and filter spread between repetitions.</summary>
    public double Vary { get; set; } = 0.05;

    /// <summary>Fraction by which each repetition's loudness may fall short of the layer's.</summary>
    public double Soften { get; set; } = 0.3;
}
