using System.Numerics;

namespace Saltlight.Engine.UI;

/// <summary>
/// Turns pointer events into interface events for one runtime. The input system feeds it
/// <see cref="PointerDown"/>, <see cref="PointerMove"/> and <see cref="PointerUp"/> (screen pixels,
/// origin bottom-left, one id per finger or mouse button); the events queue up and are handled in
/// this system's run in the input stage, which must come after the input system's own run so that it
/// sees this frame's events. Each press hits the top-most element under it (higher canvas order
/// first, then later in the hierarchy, so later siblings and children are on top); a release on the
/// same button or toggle as its press is a click. The world asks whether the pointer is over the interface before
/// acting on a tap (<see cref="IsPointerOver(Vector2)"/>), so a tap on the interface never reaches the world.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    private const int MaxPointers = 16;
    private readonly Runtime runtime;
    private readonly UILayout layout;
    private readonly List<PointerEvent> queue = new(32);
    private readonly PointerState[] pointers = new PointerState[MaxPointers];
    private int pointerCount;

    private UIEventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        layout = UILayout.For(runtime);
    }

    /// <summary>The runtime's event system, made and put into the input stage on first use.</summary>
    public static UIEventSystem For(Runtime runtime)
    {
        var events = runtime.GetService<UIEventSystem>();
        if (events is null)
        {
            events = new UIEventSystem(runtime);
            runtime.SetService(events);
            runtime.AddSystem(FrameStage.Input, events);
        }
        return events;
    }

    public UILayout Layout => layout;

    /// <summary>The selected element (pressing a button or toggle selects it; pressing elsewhere clears it).</summary>
    public UISelectable? Selected { get; private set; }

    public void Select(UISelectable? element)
    {
        if (element != null && element.IsDestroyed)
        {
            element = null;
        }
        Selected = element;
    }

    public void PointerDown(int pointerId, Vector2 screenPos) => queue.Add(new PointerEvent(PointerEventKind.Down, pointerId, screenPos));
    public void PointerUp(int pointerId, Vector2 screenPos) => queue.Add(new PointerEvent(PointerEventKind.Up, pointerId, screenPos));
    public void PointerMove(int pointerId, Vector2 screenPos) => queue.Add(new PointerEvent(PointerEventKind.Move, pointerId, screenPos));

    /// <summary>Whether an element that takes taps is under this screen point now.</summary>
    public bool IsPointerOver(Vector2 screenPos)
    {
        layout.Update();
        return layout.Raycast(screenPos) != null;
    }

    /// <summary>Whether the pointer with this id was over an element at its last known position.</summary>
    public bool IsPointerOver(int pointerId)
    {
        var i = Find(pointerId);
        return i >= 0 && IsPointerOver(pointers[i].position);
    }

    /// <summary>The top-most element that takes taps at a screen point now, or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPos)
    {
        layout.Update();
        return layout.Raycast(screenPos);
    }

    public void Run(Runtime runtime)
    {
        if (Selected != null && Selected.IsDestroyed)
        {
            Selected = null;
        }
        layout.Update();
        // Handlers may feed more events; those wait for the next frame.
        var n = queue.Count;
        for (var i = 0; i < n; i++)
        {
            Handle(queue[i]);
        }
        queue.RemoveRange(0, n);
    }

    private void Handle(PointerEvent e)
    {
        var slot = Find(e.pointerId);
        if (slot < 0)
        {
            if (e.kind == PointerEventKind.Up)
            {
                return;
            }
            if (pointerCount == MaxPointers)
            {
                runtime.Log.Error($"More than {MaxPointers} pointers at once; pointer {e.pointerId} is ignored by the interface");
                return;
            }
            slot = pointerCount++;
            pointers[slot] = new PointerState { id = e.pointerId };
        }
        ref var p = ref pointers[slot];
        p.position = e.position;
        var over = HandlerAt(e.position);
        SetHover(ref p, over);
        switch (e.kind)
        {
            case PointerEventKind.Down:
                Release(ref p);
                if (over != Selected)
                {
                    Selected = null;
                }
                if (over != null && over.IsInteractable)
                {
                    p.pressed = over;
                    over.pressCount++;
                    over.RaisePointerDown();
                    Selected = over;
                }
                break;
            case PointerEventKind.Up:
                var pressed = p.pressed;
                Release(ref p);
                if (pressed != null && pressed == over && over.IsInteractable)
                {
                    over.OnClick();
                }
                SetHover(ref p, null);
                pointers[slot] = pointers[--pointerCount];
                break;
        }
    }

    private static void Release(ref PointerState p)
    {
        if (p.pressed != null)
        {
            p.pressed.pressCount = Math.Max(0, p.pressed.pressCount - 1);
            p.pressed.RaisePointerUp();
            p.pressed = null;
        }
    }

    private static void SetHover(ref PointerState p, UISelectable? over)
    {
        if (p.hover == over)
        {
            return;
        }
        if (p.hover != null)
        {
            p.hover.hoverCount = Math.Max(0, p.hover.hoverCount - 1);
        }
        p.hover = over;
        if (over != null)
        {
            over.hoverCount++;
        }
    }

    /// <summary>The button or toggle that the top-most hit belongs to (it or its nearest parent), if any.</summary>
    private UISelectable? HandlerAt(Vector2 screenPos)
    {
        var hit = layout.Raycast(screenPos);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var s = t.Object.GetComponent<UISelectable>();
            if (s != null && s.IsActiveAndEnabled)
            {
                return s;
            }
        }
        return null;
    }

    private int Find(int id)
    {
        for (var i = 0; i < pointerCount; i++)
        {
            if (pointers[i].id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private enum PointerEventKind { Down, Up, Move }

    private readonly record struct PointerEvent(PointerEventKind kind, int pointerId, Vector2 position);

    private struct PointerState
    {
        public int id;
        public Vector2 position;
        public UISelectable? pressed;
        public UISelectable? hover;
    }
}
