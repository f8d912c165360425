using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>
/// Objects that belong to one time of day (the night's ambience, a lit window, a sleeping cat); the
/// level manager calls it at every set-up of a day or a night. An object in both lists ends as the
/// second step leaves it.
/// </summary>
public sealed class HideByTime : Component
{
    public SceneObject?[] hideDuringDay = [];
    public SceneObject?[] hideAtNight = [];

    public void ShowHideDay()
    {
        SetAll(hideDuringDay, false);
        SetAll(hideAtNight, true);
    }

    public void ShowHideNight()
    {
        SetAll(hideDuringDay, true);
        SetAll(hideAtNight, false);
    }

    internal static void SetAll(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects)
        {
            o?.SetActive(active);
        }
    }
}
