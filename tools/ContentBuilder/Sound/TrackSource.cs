/*
 * Holds one track's settings as plain mutable properties, in which a null number means that no
 * value was given; Volume instead starts at 1.
 */
namespace Saltlight.ContentBuilder.Sound;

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
