using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Core;

/// <summary>Developer buttons are bound to this to jump to any level.</summary>
public sealed class DebugLevelLoad : Component
{
    public void LoadLevel(int index)
    {
        if (GameManager.manager is { } manager)
        {
            manager.LoadSpecificLevel(index);
        }
        else
        {
            Log.Error("No game manager to load level " + index);
        }
    }
}
