namespace Saltlight.Engine.Tweening;

/// <summary>
/// Something with an opacity that alpha tweens can drive (canvas groups, images, texts). Alpha tweens
/// fall back to the alpha channel of an <see cref="IColorTweenable"/> when an object has none of these.
/// </summary>
public interface IAlphaTweenable
{
    float TweenAlpha { get; set; }
}
