using System.Numerics;

namespace Saltlight.Engine.Tweening;

/// <summary>An interface rectangle whose anchored position slides of the HUD and menus drive.</summary>
public interface IAnchoredPositionTweenable
{
    Vector2 TweenAnchoredPosition { get; set; }
}
