namespace Saltlight.Game.UI;

/// <summary>Switches whenever it is enabled.</summary>
public sealed class UIOnEnable : UISwitch
{
    protected override void OnEnable() => Switch();
}
