namespace Saltlight.Engine.Rendering;

/// <summary>How a sprite fills its renderer: as it is, nine-sliced by its border, or repeated.</summary>
public enum SpriteDrawMode
{
    Simple,
    Sliced,
    Tiled,
}
