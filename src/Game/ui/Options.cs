using Saltlight.Engine.UI;

namespace Saltlight.Game.UI;

/// <summary>The options window: its toggle shows whether cloud saving is on.</summary>
public sealed class Options : Engine.Scenes.Component
{
    public UIToggle? cloudSaveToggle;

    protected override void Awake()
    {
        cloudSaveToggle?.SetIsOnWithoutNotify(Runtime.Settings.GetInt("cloudSave") == 1);
    }
}
