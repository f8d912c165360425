/*
 * Lists the horizontal alignments; Left is zero, so an unset field means Left.
 */
namespace Saltlight.Engine.UI;

public enum UIHorizontalAlignment
{
    Left,
    Center,
    Right,
}
