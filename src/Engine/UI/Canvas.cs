using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// The root of a screen-space interface. Its children are laid out in canvas units: the interface is
/// designed at <see cref="referenceResolution"/> (1280×720) and scaled to the real screen by a factor
/// blended between "match the width" and "match the height". With the default blend of 0.5 the factor
/// is the geometric mean of the two ratios (2^lerp(log2(w/1280), log2(h/720), 0.5)), so on a wider or
/// taller screen the interface neither overflows nor shrinks as much as matching one side would make
/// it; elements anchored to corners and edges stay at them. Canvases draw and take taps in
/// <see cref="sortingOrder"/> order (higher on top; equal orders by the order they were enabled).
/// A canvas below another canvas is laid out as an ordinary rectangle of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 matches the width, 1 the height; between blends the two logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;
    internal int enableSequence;

    /// <summary>Screen pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Screen.width, Runtime.Screen.height);

    /// <summary>The canvas size in canvas units (the screen divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Runtime.Screen.width / s, Runtime.Screen.height / s);
        }
    }

    /// <summary>True unless another canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() is { } c && !c.destroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var rw = referenceResolution.X > 0 ? referenceResolution.X : 1280f;
        var rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720f;
        var lw = MathF.Log2(Math.Max(1, screenWidth) / rw);
        var lh = MathF.Log2(Math.Max(1, screenHeight) / rh);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void OnEnable() => UILayout.For(Runtime).Register(this);

    protected internal override void OnDisable() => UILayout.For(Runtime).Unregister(this);
}
