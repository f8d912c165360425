/*
 * The states UISelectable.State reports, tested there as disabled, pressed, highlighted, normal.
 */
namespace Saltlight.Engine.UI;

public enum UISelectableState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
