namespace Saltlight.Engine.Audio;

/// <summary>How a spatial source fades with distance between its min and max distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>minDistance / distance, held at its value from maxDistance on.</summary>
    Logarithmic,
    /// <summary>Full up to minDistance, falling in a straight line to silence at maxDistance.</summary>
    Linear,
}
