namespace Saltlight.Engine.UI;

/// <summary>One line of a laid-out text: its glyphs and its width without trailing spaces.</summary>
public struct UITextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float Width;
    public float Baseline;
    public float Height;
}
