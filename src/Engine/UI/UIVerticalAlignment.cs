/*
 * Places the whole block of lines; UITextLayout treats Top as the default.
 */
namespace Saltlight.Engine.UI;

public enum UIVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
