using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>One vertex of a line or trail in world space with its width and colour.</summary>
public struct LinePoint
{
    public Vector2 position;
    public float width;
    public Color color;
}
