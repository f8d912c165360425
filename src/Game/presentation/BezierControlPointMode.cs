namespace Saltlight.Game.Presentation;

/// <summary>How the two handles at a joint of a spline are kept: independent, on one line, or mirrored.</summary>
public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}
