/*
 * Holds the toggles that register themselves and switches the others off when one comes on.
 * UIToggle calls Add and Remove as it is enabled, disabled or moved between groups, and NotifyOn
 * after its own value has changed.
 */
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>At most one of its enabled toggles is on; with <see cref="allowSwitchOff"/> false the on one stays on when clicked.</summary>
public sealed class UIToggleGroup : Component
{
    private readonly List<UIToggle> toggles = new();
    public bool allowSwitchOff;

    public IReadOnlyList<UIToggle> Toggles => toggles;

    public UIToggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
            {
                if (t.isOn)
                {
                    return t;
                }
            }
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle != null;

    public void SetAllTogglesOff()
    {
        // Goes by index because listeners run inside the loop and may change the list, which would
        // make a foreach throw. allowSwitchOff is not consulted; only a click respects it.
        for (var i = 0; i < toggles.Count; i++)
        {
            toggles[i].isOn = false;
        }
    }

    internal void Add(UIToggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Remove(UIToggle t) => toggles.Remove(t);

    /// <summary>
    /// Switching a toggle off does not call back here, so this cannot recurse through the toggles
    /// it clears.
    /// </summary>
    internal void NotifyOn(UIToggle on, bool notify)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t != on && t.isOn)
            {
                if (notify)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }
}
