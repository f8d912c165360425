namespace Saltlight.Engine.UI;

/// <summary>The result of laying a text out: the characters counted, the lines and the glyphs.</summary>
public sealed class UITextInfo
{
    internal readonly List<UIGlyph> glyphList = new();
    internal readonly List<UITextLine> lineList = new();

    /// <summary>Laid-out characters: every character of the text except marks and line breaks (spaces count).</summary>
    public int characterCount { get; internal set; }
    public int lineCount => lineList.Count;
    /// <summary>Width of the widest line and height of all lines, in canvas units.</summary>
    public float width { get; internal set; }
    public float height { get; internal set; }
    public IReadOnlyList<UIGlyph> Glyphs => glyphList;
    public IReadOnlyList<UITextLine> Lines => lineList;

    internal void Clear()
    {
        glyphList.Clear();
        lineList.Clear();
        characterCount = 0;
        width = 0;
        height = 0;
    }
}
