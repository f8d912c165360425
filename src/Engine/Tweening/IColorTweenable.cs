namespace Saltlight.Engine.Tweening;

/// <summary>Something with a tint that colour tweens can drive (sprites, interface images and texts).</summary>
public interface IColorTweenable
{
    Color TweenColor { get; set; }
}
