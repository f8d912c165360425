using System.Numerics;
using static Saltlight.Engine.Input.InputFeed;

namespace Saltlight.Engine.Input;

/// <summary>
/// This frame's touches, mouse and keys, built by the input step at the start of each frame from
/// what the host fed into <see cref="Feed"/>. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
/// <remarks>
/// Nothing quick is lost: a key, button or finger that goes down and up between two frames is seen
/// down (pressed this frame, touch phase Began) in one frame and released (Ended) in the next.
/// Events that cannot show in this frame for that reason wait for the next one.
/// </remarks>
public sealed class InputState
{
    private const int MouseButtons = 5;
    private readonly ButtonSet keys = new(Enum.GetValues<Key>().Length);
    private readonly ButtonSet mouse = new(MouseButtons);
    private readonly ButtonSet pad = new(Enum.GetValues<PadButton>().Length);
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly List<TouchRecord> touches = new();
    private readonly List<RawEvent> carried = new();
    private readonly List<RawEvent> working = new();
    private readonly List<int> blocked = new();
    private readonly HashSet<string> unknownAxes = new(StringComparer.Ordinal);
    private readonly Runtime runtime;
    private bool mouseTouchDown;

    private InputState(Runtime runtime) => this.runtime = runtime;

    /// <summary>Creates the runtime's input, registers it and its <see cref="InputFeed"/> as services and adds the input step; idempotent.</summary>
    public static InputState Install(Runtime runtime)
    {
        var existing = runtime.GetService<InputState>();
        if (existing != null)
        {
            return existing;
        }
        var state = new InputState(runtime);
        runtime.SetService(state);
        runtime.SetService(state.Feed);
        runtime.AddSystem(FrameStage.Input, new InputSystem(state));
        return state;
    }

    public InputFeed Feed { get; } = new();

    /// <summary>The left mouse button also shows as touch finger 0, so touch code runs on the desktop.</summary>
    public bool mouseActsAsTouch { get; set; } = true;

    /// <summary>Answers whether a screen point is over an interface element; set by the interface toolkit.</summary>
    public Func<Vector2, bool>? pointerOverUI { get; set; }

    public Vector2 mousePosition { get; private set; }
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float mouseScrollDelta { get; private set; }
    public int touchCount => touches.Count;
    public bool anyKey => keys.AnyHeld;
    public bool anyKeyDown => keys.AnyDown;

    /// <summary>Touches in the order their fingers went down; index 0 is the first finger.</summary>
    public Touch GetTouch(int index)
    {
        var r = touches[index];
        return new Touch(r.Id, r.Position, r.Delta, r.Phase);
    }

    public bool GetMouseButton(int button) => mouse.Held(button);
    public bool GetMouseButtonDown(int button) => mouse.Down(button);
    public bool GetMouseButtonUp(int button) => mouse.Up(button);
    public bool GetKey(Key key) => keys.Held((int)key);
    /// <summary>True in exactly the one frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => keys.Down((int)key);
    public bool GetKeyUp(Key key) => keys.Up((int)key);

    public bool GetPadButton(PadButton button) => pad.Held((int)button);
    /// <summary>True in exactly the one frame in which the pad button went down.</summary>
    public bool GetPadButtonDown(PadButton button) => pad.Down((int)button);
    public bool GetPadButtonUp(PadButton button) => pad.Up((int)button);
    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];
    public bool anyPadButtonDown => pad.AnyDown;

    /// <summary>Sticks inside this distance from the centre read as centred.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>
    /// -1, 0 or 1 from the keyboard, without smoothing: "Horizontal" is right/D minus left/A,
    /// "Vertical" up/W minus down/S, "AltVertical" page up/I minus page down/K. A gamepad adds its
    /// left stick (and d-pad) to the first two and its right stick to the third, outside the dead
    /// zone; the sum is kept within −1..1. Other names log an error once and read 0.
    /// </summary>
    public float GetAxis(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal":
                return Sum(Pair(Key.Right, Key.D, Key.Left, Key.A), Stick(PadAxis.LeftX) + PadPair(PadButton.DpadRight, PadButton.DpadLeft));
            case "Vertical":
                return Sum(Pair(Key.Up, Key.W, Key.Down, Key.S), Stick(PadAxis.LeftY) + PadPair(PadButton.DpadUp, PadButton.DpadDown));
            case "AltVertical":
                return Sum(Pair(Key.PageUp, Key.I, Key.PageDown, Key.K), Stick(PadAxis.RightY));
            default:
                if (unknownAxes.Add(axisName))
                {
                    runtime.Log.Error($"Unknown input axis: {axisName}");
                }
                return 0f;
        }
    }

    private static float Sum(float a, float b) => Math.Clamp(a + b, -1f, 1f);

    private float Stick(PadAxis axis)
    {
        var v = padAxes[(int)axis];
        return MathF.Abs(v) < StickDeadZone ? 0f : v;
    }

    private float PadPair(PadButton plus, PadButton minus) => (GetPadButton(plus) ? 1f : 0f) - (GetPadButton(minus) ? 1f : 0f);

    private float Pair(Key plus, Key plusAlt, Key minus, Key minusAlt) =>
        (GetKey(plus) || GetKey(plusAlt) ? 1f : 0f) - (GetKey(minus) || GetKey(minusAlt) ? 1f : 0f);

    /// <summary>
    /// Whether the finger (or, with -1, the mouse) is over an interface element. False when no
    /// interface is set up or the finger is not down.
    /// </summary>
    public bool IsPointerOverUI(int fingerId = -1)
    {
        var hook = pointerOverUI;
        if (hook is null)
        {
            return false;
        }
        if (fingerId < 0)
        {
            return hook(mousePosition);
        }
        var i = Find(fingerId);
        return i >= 0 && hook(touches[i].Position);
    }

    private sealed class InputSystem(InputState state) : IFrameSystem
    {
        public void Run(Runtime runtime) => state.BuildFrame();
    }

    private int Find(int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    internal void BuildFrame()
    {
        keys.NewFrame();
        mouse.NewFrame();
        pad.NewFrame();
        mouseScrollDelta = 0f;
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
            }
        }
        for (var i = 0; i < touches.Count; i++)
        {
            var r = touches[i];
            r.FrameStart = r.Position;
            r.Delta = Vector2.Zero;
            if (r.EndNextFrame)
            {
                r.EndNextFrame = false;
                r.Phase = r.EndCanceled ? TouchPhase.Canceled : TouchPhase.Ended;
                r.Delta = r.EndPosition - r.Position;
                r.Position = r.EndPosition;
            }
            else
            {
                r.Phase = TouchPhase.Stationary;
            }
            touches[i] = r;
        }
        working.Clear();
        working.AddRange(carried);
        working.AddRange(Feed.pending);
        carried.Clear();
        Feed.pending.Clear();
        blocked.Clear();
        for (var i = 0; i < working.Count; i++)
        {
            Apply(working[i]);
        }
        working.Clear();
    }

    private void Apply(in RawEvent e)
    {
        switch (e.Kind)
        {
            case RawKind.MouseMove:
                mousePosition = e.Position;
                if (mouseActsAsTouch && mouseTouchDown)
                {
                    ApplyTouch(new RawEvent(RawKind.TouchMove, 0, e.Position, true, 0f));
                }
                break;
            case RawKind.MouseButton:
                if (e.Code is < 0 or >= MouseButtons)
                {
                    break;
                }
                if (e.Down)
                {
                    mouse.Press(e.Code);
                }
                else
                {
                    mouse.Release(e.Code);
                }
                if (e.Code == 0 && mouseActsAsTouch && e.Down != mouseTouchDown)
                {
                    mouseTouchDown = e.Down;
                    ApplyTouch(new RawEvent(e.Down ? RawKind.TouchDown : RawKind.TouchUp, 0, mousePosition, e.Down, 0f));
                }
                break;
            case RawKind.Wheel:
                mouseScrollDelta += e.Amount;
                break;
            case RawKind.PadButton:
                if (e.Code < 0 || e.Code >= pad.Count)
                {
                    break;
                }
                if (e.Down)
                {
                    pad.Press(e.Code);
                }
                else
                {
                    pad.Release(e.Code);
                }
                break;
            case RawKind.PadAxis:
                if (e.Code >= 0 && e.Code < padAxes.Length && float.IsFinite(e.Amount))
                {
                    padAxes[e.Code] = Math.Clamp(e.Amount, -1f, 1f);
                }
                break;
            case RawKind.Key:
                if (e.Code <= 0 || e.Code >= keys.Count)
                {
                    break;
                }
                if (e.Down)
                {
                    keys.Press(e.Code);
                }
                else
                {
                    keys.Release(e.Code);
                }
                break;
            default:
                ApplyTouch(e);
                break;
        }
    }

    private void ApplyTouch(in RawEvent e)
    {
        if (blocked.Contains(e.Code))
        {
            carried.Add(e);
            return;
        }
        var i = Find(e.Code);
        if (i >= 0 && (touches[i].EndNextFrame || touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled))
        {
            // This finger's end shows in this frame or the next; what follows waits until it is gone.
            blocked.Add(e.Code);
            carried.Add(e);
            return;
        }
        switch (e.Kind)
        {
            case RawKind.TouchDown when i < 0:
                touches.Add(new TouchRecord { Id = e.Code, Position = e.Position, FrameStart = e.Position, Phase = TouchPhase.Began });
                return;
            case RawKind.TouchDown:
            case RawKind.TouchMove:
                if (i >= 0)
                {
                    var r = touches[i];
                    r.Position = e.Position;
                    r.Delta = r.Position - r.FrameStart;
                    if (r.Phase != TouchPhase.Began)
                    {
                        r.Phase = r.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                    }
                    touches[i] = r;
                }
                return;
            default:
                if (i < 0)
                {
                    return;
                }
                var t = touches[i];
                var canceled = e.Kind == RawKind.TouchCancel;
                var end = canceled ? t.Position : e.Position;
                if (t.Phase == TouchPhase.Began)
                {
                    t.EndNextFrame = true;
                    t.EndCanceled = canceled;
                    t.EndPosition = end;
                }
                else
                {
                    t.Position = end;
                    t.Delta = end - t.FrameStart;
                    t.Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                }
                touches[i] = t;
                return;
        }
    }

    private struct TouchRecord
    {
        public int Id;
        public Vector2 Position;
        public Vector2 FrameStart;
        public Vector2 Delta;
        public TouchPhase Phase;
        public bool EndNextFrame;
        public bool EndCanceled;
        public Vector2 EndPosition;
    }

    /// <summary>Held / pressed-this-frame / released-this-frame for a set of buttons.</summary>
    private sealed class ButtonSet(int count)
    {
        private readonly bool[] held = new bool[count];
        private readonly bool[] down = new bool[count];
        private readonly bool[] up = new bool[count];
        private readonly bool[] releaseNextFrame = new bool[count];

        public int Count => held.Length;
        public bool Held(int i) => (uint)i < (uint)held.Length && held[i];
        public bool Down(int i) => (uint)i < (uint)down.Length && down[i];
        public bool Up(int i) => (uint)i < (uint)up.Length && up[i];
        public bool AnyHeld => Array.IndexOf(held, true) >= 0;
        public bool AnyDown => Array.IndexOf(down, true) >= 0;

        public void NewFrame()
        {
            Array.Clear(down);
            Array.Clear(up);
            for (var i = 0; i < held.Length; i++)
            {
                if (releaseNextFrame[i])
                {
                    releaseNextFrame[i] = false;
                    held[i] = false;
                    up[i] = true;
                }
            }
        }

        public void Press(int i)
        {
            if (releaseNextFrame[i])
            {
                releaseNextFrame[i] = false; // down, up, down within one frame: it simply stays down
                return;
            }
            if (held[i])
            {
                return; // key repeat
            }
            held[i] = true;
            down[i] = true;
        }

        public void Release(int i)
        {
            if (!held[i])
            {
                return;
            }
            if (down[i])
            {
                releaseNextFrame[i] = true; // pressed this frame: it shows as released in the next
                return;
            }
            held[i] = false;
            up[i] = true;
        }
    }
}
