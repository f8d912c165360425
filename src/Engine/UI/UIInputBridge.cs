using Saltlight.Engine.Input;

namespace Saltlight.Engine.UI;

/// <summary>
/// Hands the frame's touches to the interface and answers the input layer's "over the interface"
/// question. Runs in the input stage after the input system built the frame and before the
/// interface's event system handles what it was given.
/// </summary>
public sealed class UIInputBridge : IFrameSystem
{
    private readonly InputState input;
    private readonly UIEventSystem events;

    private UIInputBridge(InputState input, UIEventSystem events)
    {
        this.input = input;
        this.events = events;
        input.pointerOverUI = events.IsPointerOver;
    }

    public static void Install(Runtime runtime)
    {
        if (runtime.GetService<UIInputBridge>() != null)
        {
            return;
        }
        var input = runtime.GetService<InputState>() ?? InputState.Install(runtime);
        var events = UIEventSystem.For(runtime);
        var bridge = new UIInputBridge(input, events);
        runtime.SetService(bridge);
        runtime.AddSystemBefore(FrameStage.Input, bridge, events);
    }

    public void Run(Runtime runtime)
    {
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    events.PointerDown(t.fingerId, t.position);
                    break;
                case TouchPhase.Moved:
                    events.PointerMove(t.fingerId, t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    events.PointerUp(t.fingerId, t.position);
                    break;
            }
        }
        if (!input.mouseActsAsTouch)
        {
            if (input.GetMouseButtonDown(0))
            {
                events.PointerDown(-1, input.mousePosition);
            }
            else if (input.GetMouseButtonUp(0))
            {
                events.PointerUp(-1, input.mousePosition);
            }
        }
    }
}
