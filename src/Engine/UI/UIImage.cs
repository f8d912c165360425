using System.Numerics;

namespace Saltlight.Engine.UI;

/// <summary>
/// A sprite (by name in the atlas) or, without one, a plain rectangle of <see cref="UIGraphic.color"/>.
/// A filled image shows part of itself; the host draws what <see cref="FilledScreenRect"/> or the
/// radial angles say. Taps hit the whole rectangle whatever the fill.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmountValue = 1f;
    public string? sprite;
    public UIImageType type;
    public UIFillMethod fillMethod = UIFillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;

    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The shown part of a horizontal or vertical fill (the whole rectangle otherwise).</summary>
    public Rect FilledScreenRect
    {
        get
        {
            var r = ScreenRect;
            if (type != UIImageType.Filled)
            {
                return r;
            }
            switch (fillMethod)
            {
                case UIFillMethod.Horizontal:
                    var w = r.width * fillAmountValue;
                    return fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                case UIFillMethod.Vertical:
                    var h = r.height * fillAmountValue;
                    return fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                default:
                    return r;
            }
        }
    }

    /// <summary>Radial fill start, degrees counter-clockwise from the right (bottom is 270).</summary>
    public float RadialStartDegrees => fillOrigin switch
    {
        1 => 0f,
        2 => 90f,
        3 => 180f,
        _ => 270f,
    };

    /// <summary>Radial fill sweep in degrees; negative runs clockwise on screen.</summary>
    public float RadialSweepDegrees => (fillClockwise ? -360f : 360f) * fillAmountValue;

    /// <summary>Whether the radial fill covers the direction from the centre to a screen point.</summary>
    public bool RadialCovers(Vector2 screenPos)
    {
        var d = screenPos - ScreenRect.center;
        var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        var from = RadialStartDegrees;
        var delta = fillClockwise ? from - angle : angle - from;
        delta = ((delta % 360f) + 360f) % 360f;
        return delta <= 360f * fillAmountValue;
    }
}
