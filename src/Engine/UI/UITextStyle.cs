namespace Saltlight.Engine.UI;

/// <summary>Styles a glyph was laid out with. Bold and italic are drawn by the host from the one font.</summary>
[Flags]
public enum UITextStyle
{
    None = 0,
    Bold = 1,
    Italic = 2,
    SmallCaps = 4,
}
