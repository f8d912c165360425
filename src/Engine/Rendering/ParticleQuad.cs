using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>One particle to draw: centre in world space, size in world units, colour.</summary>
public struct ParticleQuad
{
    public Vector2 position;
    public float size;
    public Color color;
}
