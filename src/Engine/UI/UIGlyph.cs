namespace Saltlight.Engine.UI;

/// <summary>
/// One laid-out character of a text, for the host to draw. <see cref="Rect"/> is the character's cell
/// (its advance wide, from the font's descender to its ascender) in the text rectangle's own units,
/// relative to its pivot, as <see cref="UIRect.LocalToScreen"/> takes them; <see cref="Baseline"/> is in
/// the same units. Spaces are glyphs too (they are characters the reveal counts) but draw nothing.
/// </summary>
public struct UIGlyph
{
    /// <summary>The code point drawn (a small capital is the upper-case letter).</summary>
    public int Codepoint;
    /// <summary>The code point as written in the text.</summary>
    public int SourceCodepoint;
    /// <summary>Position among the text's characters (marks and line breaks are not characters).</summary>
    public int CharacterIndex;
    public int Line;
    public Rect Rect;
    public float Baseline;
    /// <summary>Size in canvas units the glyph is drawn at (80 % of the text's size for small capitals).</summary>
    public float FontSize;
    /// <summary>The colour of a colour mark around it; meaningful only when <see cref="HasColor"/>.</summary>
    public Color Color;
    public bool HasColor;
    public UITextStyle Style;
    /// <summary>Within the visible-character limit.</summary>
    public bool Visible;

    public readonly bool IsWhiteSpace => Codepoint is ' ' or '\t' or 0xA0 or 0x3000;
}
