using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// The interface of one runtime, laid out: the enabled canvases in drawing order and, in one pass,
/// every rectangle's screen rectangle, every graphic's group alpha and whether it may take taps, and
/// the state tints of buttons and toggles. The pass runs before hit-testing (input stage) and again
/// before drawing (texts are laid out then, so the host draws this frame's text). It reuses its
/// lists, so a steady interface allocates nothing per frame.
/// </summary>
public sealed class UILayout : IFrameSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIGraphic> graphics = new();
    private int nextSequence;

    private UILayout(Runtime runtime) => this.runtime = runtime;

    /// <summary>The runtime's layout, made and put into the frame (before drawing) on first use.</summary>
    public static UILayout For(Runtime runtime)
    {
        var layout = runtime.GetService<UILayout>();
        if (layout is null)
        {
            layout = new UILayout(runtime);
            runtime.SetService(layout);
            runtime.AddSystem(FrameStage.BeforeDraw, layout);
        }
        return layout;
    }

    /// <summary>Enabled root canvases, bottom first (after the last pass).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Graphics of the last pass in drawing order: the first is drawn first (at the bottom).</summary>
    public IReadOnlyList<UIGraphic> Graphics => graphics;

    /// <summary>Used by texts without a font of their own.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Frame count of the last pass.</summary>
    public int LastPassFrame { get; private set; } = -1;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.enableSequence = nextSequence++;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    public void Run(Runtime runtime)
    {
        Update();
        for (var i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is UIText text)
            {
                text.EnsureLayout();
            }
        }
    }

    /// <summary>Lays everything out now.</summary>
    public void Update()
    {
        SortCanvases();
        for (var i = 0; i < graphics.Count; i++)
        {
            graphics[i].inLayout = false;
        }
        graphics.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            UIRect.CanvasFrame(canvas, out var origin, out var scale, out var local);
            Visit(canvas.Transform, canvas, origin, scale, local, 1f, true, true, true);
        }
        LastPassFrame = runtime.Time.frameCount;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, in place, and the list is nearly always sorted already.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.enableSequence < b.enableSequence;

    private void Visit(Transform t, Canvas canvas, Vector2 origin, Vector2 scale, Rect local,
        float alpha, bool blocks, bool interactable, bool canvasRoot)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
                interactable &= g.interactable;
            }
        }
        var rect = obj.GetComponent<UIRect>();
        if (rect != null)
        {
            rect.Compute(origin, scale, local, canvasRoot, out origin, out scale, out local);
            rect.StoreLayout(origin, scale, local);
        }
        var screen = UIRect.ToScreen(origin, scale, local);
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UIGraphic graphic when graphic.IsActiveAndEnabled:
                    graphic.ScreenRect = screen;
                    graphic.GroupAlpha = alpha;
                    graphic.Canvas = canvas;
                    graphic.raycastAllowed = blocks && alpha > 0f;
                    graphic.inLayout = true;
                    graphics.Add(graphic);
                    break;
                case UISelectable selectable:
                    selectable.groupInteractable = interactable;
                    selectable.ApplyTint();
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], canvas, origin, scale, local, alpha, blocks, interactable, false);
        }
    }

    /// <summary>The top-most graphic that takes taps at a screen point in the last pass, or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPos)
    {
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.raycastTarget && g.raycastAllowed && !g.IsDestroyed && g.IsActiveAndEnabled && g.HitTest(screenPos))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Every graphic that takes taps at a point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPos, List<UIGraphic> into)
    {
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.raycastTarget && g.raycastAllowed && !g.IsDestroyed && g.IsActiveAndEnabled && g.HitTest(screenPos))
            {
                into.Add(g);
            }
        }
    }
}
