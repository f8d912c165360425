using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>Shows and hides objects by the time of day; its lists come with day skipping.</summary>
public sealed class HideByTime : Component
{
    public void ShowHideDay()
    {
    }

    public void ShowHideNight()
    {
    }
}
