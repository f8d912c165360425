using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// An on/off switch. A click flips it, except that a toggle of a group that must keep one on stays
/// on. Every change raises <see cref="onValueChanged"/> and the bound calls with the new value;
/// <see cref="checkmark"/>, when set, is shown exactly while it is on.
/// </summary>
public sealed class UIToggle : UISelectable
{
    private bool isOnValue;
    private UIToggleGroup? registeredGroup;
    private UIToggleGroup? groupValue;
    public UIGraphic? checkmark;
    public Component?[] onValueChangedTargets = [];
    public string?[] onValueChangedOperations = [];

    public event Action<bool>? onValueChanged;

    /// <summary>The group it belongs to; may be set before or after the toggle is enabled.</summary>
    public UIToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue = value;
            if (owner != null && IsActiveAndEnabled && registeredGroup != value)
            {
                registeredGroup?.Remove(this);
                registeredGroup = value;
                value?.Add(this);
                if (isOnValue)
                {
                    value?.NotifyOn(this, true);
                }
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value)
        {
            return;
        }
        isOnValue = value;
        UpdateCheckmark();
        if (value && owner != null && IsActiveAndEnabled)
        {
            group?.NotifyOn(this, notify);
        }
        if (notify && owner != null)
        {
            UIBindings.Raise(this, onValueChanged, value);
            UIBindings.Invoke(this, onValueChangedTargets, onValueChangedOperations, value);
        }
    }

    private void UpdateCheckmark()
    {
        if (checkmark != null)
        {
            checkmark.Enabled = isOnValue;
        }
    }

    protected internal override void OnEnable()
    {
        registeredGroup = groupValue;
        groupValue?.Add(this);
        UpdateCheckmark();
        if (isOnValue)
        {
            groupValue?.NotifyOn(this, true);
        }
    }

    protected internal override void OnDisable()
    {
        registeredGroup?.Remove(this);
        registeredGroup = null;
        base.OnDisable();
    }

    protected internal override void OnClick()
    {
        if (isOnValue && group != null && !group.allowSwitchOff)
        {
            return;
        }
        isOn = !isOnValue;
    }
}
