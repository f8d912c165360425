using System.Numerics;
using Saltlight.Engine.Hosting;

namespace Saltlight.Engine.Input;

/// <summary>
/// Plays a script of taps, holds, drags and key presses into a headless host's input, one step per
/// frame, as a player would. Each command starts in the frame after the previous one ends (or the
/// next frame to run, if the script had gone quiet). Pointer commands use finger 0, or the left
/// mouse button with <c>useMouse</c>. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class ScriptedInput : IDisposable
{
    private readonly HeadlessHost host;
    private readonly InputFeed feed;
    private readonly bool useMouse;
    private readonly List<Step> steps = new();
    private int next;
    private int cursor;

    public ScriptedInput(HeadlessHost host, bool useMouse = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        this.useMouse = useMouse;
        feed = InputState.Install(host.Runtime).Feed;
        host.BeforeFrame += OnBeforeFrame;
    }

    /// <summary>True while scripted steps are still waiting for their frame.</summary>
    public bool Pending => next < steps.Count;

    /// <summary>Frames the script spans from now until its last step has been fed.</summary>
    public int FramesLeft => Pending ? steps[^1].Frame - host.FramesRun + 1 : 0;

    /// <summary>Finger down, and up <paramref name="holdFrames"/> frames later (0: up in the same frame).</summary>
    public ScriptedInput Tap(Vector2 position, int holdFrames = 1)
    {
        var c = Start();
        Add(c, StepKind.Down, position);
        Add(c + Math.Max(0, holdFrames), StepKind.Up, position);
        cursor = c + Math.Max(0, holdFrames) + 1;
        return this;
    }

    /// <summary>Finger down and kept down until <see cref="Release"/>.</summary>
    public ScriptedInput Hold(Vector2 position)
    {
        var c = Start();
        Add(c, StepKind.Down, position);
        cursor = c + 1;
        return this;
    }

    /// <summary>Moves a held finger (one frame).</summary>
    public ScriptedInput MoveTo(Vector2 position)
    {
        var c = Start();
        Add(c, StepKind.Move, position);
        cursor = c + 1;
        return this;
    }

    public ScriptedInput Release()
    {
        var c = Start();
        Add(c, StepKind.Up, default);
        cursor = c + 1;
        return this;
    }

    /// <summary>Down at <paramref name="from"/>, moved evenly over <paramref name="frames"/> frames to <paramref name="to"/>, then up.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        var c = Start();
        Add(c, StepKind.Down, from);
        for (var i = 1; i <= frames; i++)
        {
            Add(c + i, StepKind.Move, Vector2.Lerp(from, to, i / (float)frames));
        }
        Add(c + frames + 1, StepKind.Up, to);
        cursor = c + frames + 2;
        return this;
    }

    /// <summary>Key down, and up <paramref name="holdFrames"/> frames later.</summary>
    public ScriptedInput PressKey(Key key, int holdFrames = 1)
    {
        var c = Start();
        steps.Add(new Step(c, StepKind.KeyDown, default, key));
        steps.Add(new Step(c + Math.Max(0, holdFrames), StepKind.KeyUp, default, key));
        cursor = c + Math.Max(0, holdFrames) + 1;
        return this;
    }

    /// <summary>Gamepad button down, and up <paramref name="holdFrames"/> frames later.</summary>
    public ScriptedInput PressPad(PadButton button, int holdFrames = 1)
    {
        var c = Start();
        steps.Add(new Step(c, StepKind.PadDown, default, Key.None, (int)button));
        steps.Add(new Step(c + Math.Max(0, holdFrames), StepKind.PadUp, default, Key.None, (int)button));
        cursor = c + Math.Max(0, holdFrames) + 1;
        return this;
    }

    /// <summary>A stick axis held at <paramref name="value"/> for <paramref name="frames"/> frames, then centred.</summary>
    public ScriptedInput HoldStick(PadAxis axis, float value, int frames)
    {
        var c = Start();
        steps.Add(new Step(c, StepKind.Axis, new Vector2(value, 0f), Key.None, (int)axis));
        steps.Add(new Step(c + Math.Max(0, frames), StepKind.Axis, Vector2.Zero, Key.None, (int)axis));
        cursor = c + Math.Max(0, frames) + 1;
        return this;
    }

    /// <summary>Leaves the next frames without scripted input.</summary>
    public ScriptedInput Wait(int frames)
    {
        cursor = Start() + Math.Max(0, frames);
        return this;
    }

    private int Start() => Math.Max(cursor, host.FramesRun);

    private Vector2 last;

    private void Add(int frame, StepKind kind, Vector2 position) => steps.Add(new Step(frame, kind, position, Key.None));

    private void OnBeforeFrame(HeadlessHost h)
    {
        while (next < steps.Count && steps[next].Frame <= h.FramesRun)
        {
            Feed(steps[next++]);
        }
        if (next == steps.Count && next > 0)
        {
            steps.Clear();
            next = 0;
        }
    }

    private void Feed(Step s)
    {
        var pos = s.Kind == StepKind.Up && s.Position == default ? last : s.Position;
        switch (s.Kind)
        {
            case StepKind.KeyDown:
                feed.Key(s.Key, true);
                return;
            case StepKind.KeyUp:
                feed.Key(s.Key, false);
                return;
            case StepKind.PadDown:
            case StepKind.PadUp:
                feed.PadButton((PadButton)s.Code, s.Kind == StepKind.PadDown);
                return;
            case StepKind.Axis:
                feed.PadAxis((PadAxis)s.Code, s.Position.X);
                return;
        }
        last = pos;
        if (useMouse)
        {
            feed.MouseMove(pos);
            if (s.Kind != StepKind.Move)
            {
                feed.MouseButton(0, s.Kind == StepKind.Down);
            }
            return;
        }
        switch (s.Kind)
        {
            case StepKind.Down:
                feed.TouchDown(0, pos);
                break;
            case StepKind.Move:
                feed.TouchMove(0, pos);
                break;
            default:
                feed.TouchUp(0, pos);
                break;
        }
    }

    public void Dispose() => host.BeforeFrame -= OnBeforeFrame;

    private enum StepKind { Down, Move, Up, KeyDown, KeyUp, PadDown, PadUp, Axis }

    private readonly record struct Step(int Frame, StepKind Kind, Vector2 Position, Key Key, int Code = 0);
}
