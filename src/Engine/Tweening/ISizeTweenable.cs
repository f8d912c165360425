using System.Numerics;

namespace Saltlight.Engine.Tweening;

/// <summary>An interface rectangle whose size (its size delta) size tweens can drive.</summary>
public interface ISizeTweenable
{
    Vector2 TweenSize { get; set; }
}
