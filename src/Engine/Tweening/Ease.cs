namespace Saltlight.Engine.Tweening;

/// <summary>The named ease curves the game's tweens use; each runs from 0 at the start to 1 at the end.</summary>
public enum Ease
{
    Linear,
    EaseOutQuad,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInOutCubic,
}
