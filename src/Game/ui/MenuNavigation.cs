using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Game.UI;

/// <summary>Something on screen that Esc (or the pad's back button) can close or step back from.</summary>
public interface IBackTarget
{
    /// <summary>Steps back once; false when there was nothing to step back from here.</summary>
    bool Back();
}

/// <summary>
/// Menus without a mouse: arrows, Tab and Shift+Tab, the d-pad and the left stick move the focus
/// between the buttons and toggles of the top-most open window (or of the whole screen where no window
/// is open, except in a level, where the same keys walk); Enter, Space or the pad's A press the
/// focused one; Esc or the pad's B step back (<see cref="IBackTarget"/>); the pad's Start does the
/// same in a level (it opens and closes the pause menu). The focused element wears a bright frame
/// while the keys or the pad are in use; a tap or click hides it again.
/// </summary>
/// <remarks>
/// Runs in the input stage, after the input system has built the frame's state, and reads real time,
/// so menus work while the game is paused.
/// </remarks>
public sealed class MenuNavigation : IFrameSystem
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatEvery = 0.15f;
    public const float RingThickness = 4f;
    public static readonly Color RingColor = new(1f, 0.85f, 0.2f, 1f);

    private readonly Runtime runtime;
    private Vector2 heldDirection;
    private float heldFor;
    private SceneObject? ring;
    private Transform? pendingFocus;
    private Transform? scopeCache;
    private readonly List<UIWindow> windows = new();
    private int scopeFrame = -1;

    private MenuNavigation(Runtime runtime) => this.runtime = runtime;

    /// <summary>The runtime's navigation, put into the input stage on first use.</summary>
    public static MenuNavigation For(Runtime runtime)
    {
        var nav = runtime.GetService<MenuNavigation>();
        if (nav is null)
        {
            nav = new MenuNavigation(runtime);
            runtime.SetService(nav);
            runtime.AddSystem(FrameStage.Input, nav);
        }
        return nav;
    }

    /// <summary>The keys or the pad were used last (the focus frame shows).</summary>
    public bool KeyboardMode { get; private set; }

    /// <summary>Set by the level while it plays: with no window open, arrows and the stick belong to walking.</summary>
    public static bool WorldTakesDirections(Runtime runtime) => Level.LevelManager.manager != null;

    public UISelectable? Focused => UIEventSystem.For(runtime).Selected;

    /// <summary>The frame in which a key or button went to the menus (the world leaves that press alone).</summary>
    public int HandledFrame { get; private set; } = -1;

    public void Run(Runtime rt)
    {
        var input = rt.GetService<InputState>();
        if (input is null)
        {
            return;
        }
        if (PointerPressed(input))
        {
            KeyboardMode = false;
        }
        var back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East)
            || (input.GetPadButtonDown(PadButton.Start) && WorldTakesDirections(rt));
        if (back)
        {
            KeyboardMode = true;
            HandledFrame = rt.Time.frameCount;
            Back();
            Invalidate();
        }
        if (pendingFocus is { } root)
        {
            pendingFocus = null;
            if (!root.Object.IsDestroyed && root.Object.ActiveInHierarchy && Focused is null)
            {
                FocusFirstIn(root);
            }
        }
        var scope = Scope();
        var direction = ReadDirection(input, rt.Time.unscaledDeltaTime);
        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South);
        var tab = input.GetKeyDown(Key.Tab);
        if (scope is null && WorldTakesDirections(rt))
        {
            ShowRing();
            return;
        }
        if (direction != Vector2.Zero || tab)
        {
            KeyboardMode = true;
            var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Move(scope, tab ? Vector2.Zero : direction, tab ? (shift ? -1 : 1) : 0);
        }
        else if (submit && Focused is { } f && InScope(f, scope))
        {
            KeyboardMode = true;
            HandledFrame = rt.Time.frameCount;
            Press(f);
            Invalidate();
        }
        ShowRing();
    }

    private static bool PointerPressed(InputState input)
    {
        if (input.GetMouseButtonDown(0))
        {
            return true;
        }
        for (var i = 0; i < input.touchCount; i++)
        {
            if (input.GetTouch(i).phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>This frame's step: once when a direction is first held, then again after the repeat delay.</summary>
    private Vector2 ReadDirection(InputState input, float dt)
    {
        var d = Vector2.Zero;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetPadButton(PadButton.DpadUp) || input.GetPadAxis(PadAxis.LeftY) > 0.5f)
        {
            d = new Vector2(0f, 1f);
        }
        else if (input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetPadButton(PadButton.DpadDown) || input.GetPadAxis(PadAxis.LeftY) < -0.5f)
        {
            d = new Vector2(0f, -1f);
        }
        else if (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetPadButton(PadButton.DpadLeft) || input.GetPadAxis(PadAxis.LeftX) < -0.5f)
        {
            d = new Vector2(-1f, 0f);
        }
        else if (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetPadButton(PadButton.DpadRight) || input.GetPadAxis(PadAxis.LeftX) > 0.5f)
        {
            d = new Vector2(1f, 0f);
        }
        if (d == Vector2.Zero || d != heldDirection)
        {
            heldDirection = d;
            heldFor = 0f;
            return d;
        }
        var before = heldFor;
        heldFor += dt;
        if (heldFor < RepeatDelay)
        {
            return Vector2.Zero;
        }
        var stepsBefore = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatEvery);
        var stepsNow = (int)((heldFor - RepeatDelay) / RepeatEvery);
        return stepsNow > stepsBefore ? d : Vector2.Zero;
    }

    /// <summary>Esc: the top-most window steps back or closes; otherwise the screen's own back step.</summary>
    public void Back()
    {
        // The top-most window steps back first: its own back step (the log viewer), or its closing.
        if (Scope() is { } top)
        {
            foreach (var c in top.Object.Components)
            {
                if (c is IBackTarget t && t.Back())
                {
                    return;
                }
            }
            if (top.Object.GetComponent<SettingsWindow>() is { IsOpen: true } settings)
            {
                settings.Close();
                return;
            }
        }
        foreach (var target in runtime.Scenes.FindComponents<IBackTarget>())
        {
            if (target.Back())
            {
                return;
            }
        }
    }

    /// <summary>The top-most open window (the last one in drawing order), or none; worked out once a frame.</summary>
    public Transform? Scope()
    {
        var frame = runtime.Time.frameCount;
        if (scopeFrame == frame && (scopeCache is null || !scopeCache.Object.IsDestroyed))
        {
            return scopeCache;
        }
        scopeFrame = frame;
        scopeCache = FindScope();
        return scopeCache;
    }

    /// <summary>Forgets the frame's answer (a window opened or closed during the frame).</summary>
    public void Invalidate() => scopeFrame = -1;

    private Transform? FindScope()
    {
        Transform? top = null;
        runtime.Scenes.FindComponents(windows);
        foreach (var w in windows)
        {
            if (w.Open && w.Object.ActiveInHierarchy)
            {
                top = w.Transform;
            }
        }
        return top;
    }

    private static bool InScope(UISelectable s, Transform? scope) => scope is null || s.Transform == scope || s.Transform.IsChildOf(scope);

    /// <summary>The usable buttons and toggles of the scope in reading order (top to bottom, then left to right).</summary>
    public List<UISelectable> Candidates(Transform? scope, bool fadingIn = false)
    {
        var list = new List<UISelectable>();
        var screen = runtime.Screen;
        var closedWindows = runtime.Scenes.FindComponents<UIWindow>().Where(w => !w.Open).Select(w => w.Transform).ToList();
        foreach (var s in runtime.Scenes.FindComponents<UISelectable>())
        {
            if (!s.IsInteractable || !InScope(s, scope) || s.GetComponent<UIRect>() is not { } r
                || (!fadingIn && s.targetGraphic is { } gfx && gfx.GroupAlpha < 0.05f))
            {
                continue;
            }
            if (scope is null && closedWindows.Any(w => s.Transform == w || s.Transform.IsChildOf(w)))
            {
                continue;
            }
            var sr = r.ScreenRect;
            if (sr.width <= 0f || sr.xMax < 0f || sr.yMax < 0f || sr.x > screen.width || sr.y > screen.height)
            {
                continue;
            }
            list.Add(s);
        }
        list.Sort((a, b) =>
        {
            var ra = a.GetComponent<UIRect>()!.ScreenRect;
            var rb = b.GetComponent<UIRect>()!.ScreenRect;
            var rowA = MathF.Round(-ra.center.Y / 16f);
            var rowB = MathF.Round(-rb.center.Y / 16f);
            return rowA != rowB ? rowA.CompareTo(rowB) : ra.center.X.CompareTo(rb.center.X);
        });
        return list;
    }

    /// <summary>Focuses the first usable element under <paramref name="root"/> (a window that just opened).</summary>
    /// <remarks>A window that opens this frame may not be laid out yet; then the focus lands in the next frames.</remarks>
    public void FocusFirstIn(Transform root)
    {
        Invalidate();
        UIEventSystem.For(runtime).Layout.Update();
        var first = Candidates(root, fadingIn: true).FirstOrDefault();
        UIEventSystem.For(runtime).Select(first);
        pendingFocus = first is null ? root : null;
        ShowRing();
    }

    private void Move(Transform? scope, Vector2 direction, int tabStep)
    {
        UIEventSystem.For(runtime).Layout.Update();
        var all = Candidates(scope);
        if (all.Count == 0)
        {
            return;
        }
        var current = Focused is { } f && all.Contains(f) ? f : null;
        UISelectable? next;
        if (current is null)
        {
            next = tabStep < 0 ? all[^1] : all[0];
        }
        else if (tabStep != 0)
        {
            var i = all.IndexOf(current);
            next = all[(i + tabStep + all.Count) % all.Count];
        }
        else
        {
            next = Nearest(all, current, direction) ?? current;
        }
        UIEventSystem.For(runtime).Select(next);
    }

    /// <summary>The element whose centre lies most nearly in the direction, straight lines counting most.</summary>
    public static UISelectable? Nearest(IReadOnlyList<UISelectable> all, UISelectable from, Vector2 direction)
    {
        var c = from.GetComponent<UIRect>()!.ScreenRect.center;
        UISelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in all)
        {
            if (s == from)
            {
                continue;
            }
            var d = s.GetComponent<UIRect>()!.ScreenRect.center - c;
            var along = Vector2.Dot(d, direction);
            if (along <= 4f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + across * 3f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static void Press(UISelectable s)
    {
        switch (s)
        {
            case UIButton b:
                b.Press();
                break;
            case UIToggle t when t.IsInteractable:
                if (!(t.isOn && t.group is { allowSwitchOff: false }))
                {
                    t.isOn = !t.isOn;
                }
                break;
        }
    }

    /// <summary>Puts the focus frame on the focused element while the keys or pad are in use, and hides it otherwise.</summary>
    private void ShowRing()
    {
        var target = KeyboardMode ? Focused : null;
        if (target is null || target.IsDestroyed || !target.Object.ActiveInHierarchy)
        {
            if (ring is { IsDestroyed: false })
            {
                ring.SetActive(false);
            }
            return;
        }
        if (ring is null || ring.IsDestroyed)
        {
            ring = MakeRing(target.Transform);
        }
        if (ring.Transform.Parent != target.Transform)
        {
            ring.Transform.SetParent(target.Transform, false);
            ring.Layer = target.Object.Layer;
        }
        ring.Transform.SetAsLastSibling();
        ring.SetActive(true);
    }

    private static SceneObject MakeRing(Transform parent)
    {
        var ring = UIBuild.Stretch(parent, "FocusRing", 6f);
        var t = RingThickness;
        // Four bars round the element: crisp at any size, and they never take a tap.
        (Vector2 min, Vector2 max, Vector2 size)[] bars =
        [
            (new(0f, 1f), new(1f, 1f), new(0f, t)),
            (new(0f, 0f), new(1f, 0f), new(0f, t)),
            (new(0f, 0f), new(0f, 1f), new(t, 0f)),
            (new(1f, 0f), new(1f, 1f), new(t, 0f)),
        ];
        for (var i = 0; i < bars.Length; i++)
        {
            var (min, max, size) = bars[i];
            var bar = UIBuild.Rect(ring.Transform, "Bar" + i, UIBuild.Centre, Vector2.Zero, Vector2.Zero);
            bar.GetComponent<UIRect>()!.Set(min, max, min, Vector2.Zero, size);
            UIBuild.Image(bar, RingColor, raycast: false);
        }
        return ring;
    }
}
