using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// A picture cut from a texture: the region in pixels (origin bottom-left of the texture), the pivot
/// as a fraction of the region (0.5, 0.5 is the centre), and how many pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        }
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; }
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top border in pixels for sliced drawing.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The picture's rectangle in its own object's space, before flips.</summary>
    public Rect LocalRect(Vector2 drawSize) => new(-pivot.X * drawSize.X, -pivot.Y * drawSize.Y, drawSize.X, drawSize.Y);

    public override string ToString() => name;
}
