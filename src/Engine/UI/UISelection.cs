namespace Saltlight.Engine.UI;

/// <summary>
/// The selected interface element of the runtime whose frame is running: set by pressing a button or
/// toggle, or by <see cref="UISelectable.Select"/>; cleared by pressing anywhere else.
/// </summary>
public static class UISelection
{
    public static UISelectable? Current => Runtime.CurrentOrNull?.GetService<UIEventSystem>()?.Selected;

    public static void Set(UISelectable? element)
    {
        if (Runtime.CurrentOrNull is { } runtime)
        {
            UIEventSystem.For(runtime).Select(element);
        }
    }
}
