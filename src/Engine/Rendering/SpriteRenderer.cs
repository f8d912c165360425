using System.Numerics;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Rendering;

/// <summary>Draws one sprite at its object's transform, tinted, optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer, IColorTweenable
{
    Color IColorTweenable.TweenColor { get => color; set => color = value; }

    public Sprite? sprite;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode;
    /// <summary>Size in world units when drawn sliced or tiled; the sprite's own size otherwise.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Tint multiplied with the sprite; its alpha fades the sprite.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>The drawn size in world units, before the transform.</summary>
    public Vector2 DrawSize => drawMode == SpriteDrawMode.Simple || sprite is null ? sprite?.size ?? Vector2.Zero : size;

    public override Rect bounds
    {
        get
        {
            if (sprite is null)
            {
                var p = Transform.Position2D;
                return new Rect(p.X, p.Y, 0, 0);
            }
            return DrawGeometry.Bounds(sprite.LocalRect(DrawSize), Transform.WorldMatrix);
        }
    }

    internal override bool HasContent => sprite != null;

    internal override DrawItemKind Kind => DrawItemKind.Sprite;
}
