using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// The part buttons and toggles share: whether it can be used, the tints that show its state on
/// <see cref="targetGraphic"/> (its own graphic unless set), and the pointer moments the event
/// system sends it. It is inert while <see cref="interactable"/> is off or a canvas group above
/// says so; it still blocks taps then.
/// </summary>
public abstract class UISelectable : Component
{
    public bool interactable = true;
    public UIGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A pointer went down on this element while it was interactable (the start of a hold).</summary>
    public event Action? onPointerDown;

    /// <summary>
    /// The pointer that went down on this element let go, wherever it is by then (the end of a
    /// hold); it comes before the click when the release is on the element.
    /// </summary>
    public event Action? onPointerUp;

    internal bool groupInteractable = true;
    internal int hoverCount;
    internal int pressCount;

    public bool IsInteractable => interactable && groupInteractable && IsActiveAndEnabled;

    public UISelectableState State =>
        !IsInteractable ? UISelectableState.Disabled
        : pressCount > 0 ? UISelectableState.Pressed
        : hoverCount > 0 ? UISelectableState.Highlighted
        : UISelectableState.Normal;

    public bool IsSelected => Runtime.GetService<UIEventSystem>()?.Selected == this;

    /// <summary>Makes this the selected element of its runtime's event system.</summary>
    public void Select() => UIEventSystem.For(Runtime).Select(this);

    protected internal override void Awake() => targetGraphic ??= GetComponent<UIGraphic>();

    protected internal override void OnDisable()
    {
        hoverCount = 0;
        pressCount = 0;
        ApplyTint();
        var events = Runtime.GetService<UIEventSystem>();
        if (events?.Selected == this)
        {
            events.Select(null);
        }
    }

    internal void ApplyTint()
    {
        // A graphic added after the button is found here.
        targetGraphic ??= owner?.GetComponent<UIGraphic>();
        if (targetGraphic is null)
        {
            return;
        }
        targetGraphic.tint = State switch
        {
            UISelectableState.Disabled => disabledColor,
            UISelectableState.Pressed => pressedColor,
            UISelectableState.Highlighted => highlightedColor,
            _ => normalColor,
        };
    }

    /// <summary>A press and a release on this element by the same pointer, while it is interactable.</summary>
    protected internal abstract void OnClick();

    internal void RaisePointerDown()
    {
        OnPointerDown();
        UIBindings.Raise(this, onPointerDown);
    }

    internal void RaisePointerUp()
    {
        // A pressed element destroyed before the release has no one left to tell.
        if (IsDestroyed)
        {
            return;
        }
        OnPointerUp();
        UIBindings.Raise(this, onPointerUp);
    }

    protected internal virtual void OnPointerDown() { }

    protected internal virtual void OnPointerUp() { }
}
