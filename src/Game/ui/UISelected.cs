using Saltlight.Engine.Scenes;

namespace Saltlight.Game.UI;

/// <summary>Switches when the player touches it while it is the selected item (nothing calls this yet).</summary>
public sealed class UISelected : UISwitch
{
    public SceneObject? player;

    protected override void Start() => player = Runtime.Scenes.FindWithTag(ContentNames.Tags.Player);

    public void OnPlayerTouch(SceneObject touched, SceneObject? selectedItem)
    {
        if (player != null && touched == player && selectedItem == Object)
        {
            Switch();
        }
    }
}
