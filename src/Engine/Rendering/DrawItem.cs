using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// One thing to draw, in the draw list's order (back to front). Sprites carry their four world
/// corners and the texture region; lines and trails carry a run of <see cref="LinePoint"/>s and
/// particles a run of <see cref="ParticleQuad"/>s in the list's shared buffers.
/// </summary>
public struct DrawItem
{
    public DrawItemKind kind;
    public Renderer renderer;
    public Material? material;
    public Texture? texture;
    public Sprite? sprite;
    /// <summary>Region of <see cref="texture"/> in pixels, origin bottom-left.</summary>
    public Rect sourceRect;
    /// <summary>World corners: bottom-left, bottom-right, top-right, top-left of the unflipped picture.</summary>
    public Vector2 bottomLeft;
    public Vector2 bottomRight;
    public Vector2 topRight;
    public Vector2 topLeft;
    public Matrix3x2 world;
    public Color color;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode;
    /// <summary>Drawn size in local units (sliced and tiled sprites).</summary>
    public Vector2 size;
    public int sortingLayer;
    public int sortingOrder;
    public float z;
    public int first;
    public int count;
    public bool loop;
}
