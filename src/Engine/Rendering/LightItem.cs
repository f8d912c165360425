using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>One light of the night light map, in world space.</summary>
public struct LightItem
{
    public LightSource source;
    public Vector2 position;
    public float radius;
    public Color color;
    public float intensity;
}
