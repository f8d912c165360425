using Saltlight.Engine;

namespace Saltlight.Game.Core;

/// <summary>The part of the main camera that the screen fitting reads and sets.</summary>
public interface IViewportTarget
{
    /// <summary>Width over height of what the camera draws to.</summary>
    float Aspect { get; }

    /// <summary>The drawn area in viewport units (0–1 on both axes, lower-left origin).</summary>
    Rect Viewport { get; set; }
}
