namespace Saltlight.ContentBuilder.Sound;

/// <summary>The filter shapes an effect layer can use.</summary>
internal enum FilterKind
{
    Lowpass,
    Highpass,
    Bandpass,
}
