using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>Shows and hides objects by the stage; its tables come with day skipping.</summary>
public sealed class HideByDay : Component
{
    public void CheckDay()
    {
    }

    public void CheckNight()
    {
    }
}
