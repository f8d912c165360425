using Saltlight.Engine.Scenes;

namespace Saltlight.Game.UI;

/// <summary>Swaps one set of interface objects for another on a simple event (see the subclasses).</summary>
public class UISwitch : Component
{
    public SceneObject?[] deactivate = [];
    public SceneObject?[] activate = [];

    public virtual void Switch()
    {
        foreach (var o in deactivate)
        {
            o?.SetActive(false);
        }
        foreach (var o in activate)
        {
            o?.SetActive(true);
        }
    }
}
