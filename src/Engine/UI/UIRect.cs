using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.UI;

/// <summary>
/// The rectangle of an interface element, placed in its parent's rectangle. The anchors are corners
/// given as fractions of the parent (min 0,0 = bottom-left, max 1,1 = top-right; equal anchors make a
/// point); <see cref="anchoredPosition"/> moves the pivot from the anchors' reference point, and
/// <see cref="sizeDelta"/> is the size beyond the anchors' span. Units are canvas units; y goes up.
/// The object's local scale scales the rectangle and its children about the pivot; its rotation is
/// drawn by the host but taps test the unrotated rectangle. Objects under a canvas without a
/// rectangle pass their parent's rectangle on to their children.
/// </summary>
public sealed class UIRect : Component, ISizeTweenable, IAnchoredPositionTweenable
{
    System.Numerics.Vector2 ISizeTweenable.TweenSize { get => sizeDelta; set => sizeDelta = value; }
    System.Numerics.Vector2 IAnchoredPositionTweenable.TweenAnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    public Vector2 anchorMin { get => anchorMinValue; set => anchorMinValue = value; }
    public Vector2 anchorMax { get => anchorMaxValue; set => anchorMaxValue = value; }
    public Vector2 pivot { get => pivotValue; set => pivotValue = value; }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set => anchoredPositionValue = value; }
    public Vector2 sizeDelta { get => sizeDeltaValue; set => sizeDeltaValue = value; }

    /// <summary>Screen rectangle of the last layout pass (pixels, origin bottom-left).</summary>
    public Rect LayoutScreenRect { get; private set; }
    internal Vector2 layoutOrigin;
    internal Vector2 layoutScale = Vector2.One;
    internal Rect layoutLocal;

    /// <summary>The rectangle in its own units, relative to its pivot (computed now).</summary>
    public Rect rect
    {
        get
        {
            ComputeFresh(out _, out _, out var local);
            return local;
        }
    }

    /// <summary>The rectangle on the screen in pixels, origin bottom-left (computed now).</summary>
    public Rect ScreenRect
    {
        get
        {
            ComputeFresh(out var origin, out var scale, out var local);
            return ToScreen(origin, scale, local);
        }
    }

    /// <summary>A point in this rectangle's own units (relative to its pivot) on the screen (computed now).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        ComputeFresh(out var origin, out var scale, out _);
        return origin + local * scale;
    }

    /// <summary>Sets anchors, pivot and size in one call (a stretch keeps the given margins as size).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        anchorMinValue = anchorMin;
        anchorMaxValue = anchorMax;
        pivotValue = pivot;
        anchoredPositionValue = anchoredPosition;
        sizeDeltaValue = sizeDelta;
    }

    internal static Rect ToScreen(Vector2 origin, Vector2 scale, Rect local)
    {
        var a = origin + new Vector2(local.x, local.y) * scale;
        var b = origin + new Vector2(local.xMax, local.yMax) * scale;
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Places this rectangle in its parent's frame (origin, scale: parent-local units to pixels;
    /// parentLocal: the parent's rectangle in its own units). A canvas root always fills its canvas.
    /// </summary>
    internal void Compute(Vector2 parentOrigin, Vector2 parentScale, Rect parentLocal, bool fillParent,
        out Vector2 origin, out Vector2 scale, out Rect local)
    {
        var aMinF = fillParent ? Vector2.Zero : anchorMinValue;
        var aMaxF = fillParent ? Vector2.One : anchorMaxValue;
        var pMin = new Vector2(parentLocal.x, parentLocal.y);
        var pSize = new Vector2(parentLocal.width, parentLocal.height);
        var aMin = pMin + pSize * aMinF;
        var aMax = pMin + pSize * aMaxF;
        var size = aMax - aMin + (fillParent ? Vector2.Zero : sizeDeltaValue);
        var pivotPos = aMin + (aMax - aMin) * pivotValue + (fillParent ? Vector2.Zero : anchoredPositionValue);
        var ls = fillParent ? Vector2.One : new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        origin = parentOrigin + pivotPos * parentScale;
        scale = parentScale * ls;
        local = new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
    }

    internal void StoreLayout(Vector2 origin, Vector2 scale, Rect local)
    {
        layoutOrigin = origin;
        layoutScale = scale;
        layoutLocal = local;
        LayoutScreenRect = ToScreen(origin, scale, local);
    }

    internal void ComputeFresh(out Vector2 origin, out Vector2 scale, out Rect local)
    {
        var canvas = Object.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            CanvasFrame(canvas, out var co, out var cs, out var cl);
            Compute(co, cs, cl, true, out origin, out scale, out local);
            return;
        }
        if (Transform.Parent is null)
        {
            ScreenFrame(Runtime, out var so, out var ss, out var sl);
            Compute(so, ss, sl, false, out origin, out scale, out local);
            return;
        }
        FrameOf(Transform.Parent, out var po, out var ps, out var pl);
        Compute(po, ps, pl, false, out origin, out scale, out local);
    }

    /// <summary>The frame that children of <paramref name="t"/> are laid out in.</summary>
    internal static void FrameOf(Transform t, out Vector2 origin, out Vector2 scale, out Rect local)
    {
        var r = t.Object.GetComponent<UIRect>();
        if (r != null)
        {
            r.ComputeFresh(out origin, out scale, out local);
            return;
        }
        var canvas = t.Object.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            CanvasFrame(canvas, out origin, out scale, out local);
            return;
        }
        if (t.Parent != null)
        {
            FrameOf(t.Parent, out origin, out scale, out local);
            return;
        }
        ScreenFrame(t.Runtime, out origin, out scale, out local);
    }

    internal static void CanvasFrame(Canvas canvas, out Vector2 origin, out Vector2 scale, out Rect local)
    {
        var sf = canvas.ScaleFactor;
        origin = Vector2.Zero;
        scale = new Vector2(sf, sf);
        local = new Rect(0, 0, canvas.Runtime.Screen.width / sf, canvas.Runtime.Screen.height / sf);
    }

    private static void ScreenFrame(Runtime runtime, out Vector2 origin, out Vector2 scale, out Rect local)
    {
        origin = Vector2.Zero;
        scale = Vector2.One;
        local = new Rect(0, 0, runtime.Screen.width, runtime.Screen.height);
    }
}
