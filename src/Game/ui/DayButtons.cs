using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>One day toggle of the chapter panel; switched on, it picks the day the level starts at.</summary>
public sealed class DayButtons : Component
{
    public int buttonIndex;

    public void OnToggleChange(bool val)
    {
        if (val && GameManager.manager is { } manager)
        {
            manager.CurrentLevelStage = buttonIndex;
        }
    }
}
