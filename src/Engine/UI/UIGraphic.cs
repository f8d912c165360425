using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.UI;

/// <summary>
/// Something the host draws in an interface rectangle (an image or a text). It is also what taps hit:
/// a graphic with <see cref="raycastTarget"/> on blocks taps to everything beneath it.
/// </summary>
public abstract class UIGraphic : Component, IColorTweenable
{
    Color IColorTweenable.TweenColor { get => color; set => color = value; }

    private Color colorValue = Color.White;
    private UIRect? rectCache;
    public bool raycastTarget = true;

    /// <summary>The element's own colour (tweens write this).</summary>
    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>Set by a button or toggle that uses this graphic to show its state.</summary>
    public Color tint { get; internal set; } = Color.White;

    /// <summary>The combined alpha of the canvas groups above, from the last layout pass.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>What the host draws with: colour × tint, alpha × group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = colorValue * tint;
            c.a *= GroupAlpha;
            return c;
        }
    }

    /// <summary>Screen rectangle of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The canvas this graphic was laid out under in the last pass.</summary>
    public Canvas? Canvas { get; internal set; }

    internal bool raycastAllowed;
    internal bool inLayout;

    public UIRect Rect
    {
        get
        {
            if (rectCache is null || rectCache.IsDestroyed || rectCache.owner != owner)
            {
                rectCache = Object.GetComponent<UIRect>() ?? Object.AddComponent<UIRect>();
            }
            return rectCache;
        }
    }

    /// <summary>Whether a tap at this screen point would hit this graphic (last layout pass).</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPos) => ScreenRect.Contains(screenPos);

    protected internal override void Awake() => _ = Rect;
}
