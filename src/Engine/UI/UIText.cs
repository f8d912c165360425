using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// A text with marks (see <see cref="RichTextParser"/> for the marks), laid out in its rectangle.
/// Layout happens when <see cref="textInfo"/> is read and before drawing, and only when the text,
/// font, size, rectangle size, alignment or wrapping changed. <see cref="maxVisibleCharacters"/>
/// limits how many characters show: raising it by one reveals exactly the next character (marks and
/// line breaks are not characters, spaces are), which is how lines are typed out.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    public Font? font;
    public float fontSize = 36f;
    public UIHorizontalAlignment horizontalAlignment;
    public UIVerticalAlignment verticalAlignment;
    public bool wordWrapping = true;
    public bool richText = true;
    public int maxVisibleCharacters = 99999;

    private SceneObject? cacheOwner;
    private UITextInfo? info;
    private UITextLayout? layout;
    private RichTextParser? parser;
    private List<RichTextParser.Item>? items;
    private string? keyText;
    private Font? keyFont;
    private float keySize;
    private float keyWidth;
    private float keyHeight;
    private float keyX;
    private float keyY;
    private UIHorizontalAlignment keyH;
    private UIVerticalAlignment keyV;
    private bool keyWrap;
    private bool keyRich;
    private bool laidOut;
    private int appliedVisible;
    private bool reportedNoFont;

    /// <summary>This frame's layout (laid out now if anything changed).</summary>
    public UITextInfo textInfo
    {
        get
        {
            EnsureLayout();
            return info!;
        }
    }

    /// <summary>The count of laid-out characters.</summary>
    public int CharacterCount => textInfo.characterCount;

    /// <summary>The font used: its own, else the interface's default font.</summary>
    public Font? EffectiveFont => font ?? (owner is null ? null : UILayout.For(Runtime).DefaultFont);

    /// <summary>Lays the text out now even if nothing seems to have changed.</summary>
    public void ForceMeshUpdate()
    {
        laidOut = false;
        EnsureLayout();
    }

    /// <summary>A glyph's cell on the screen, by the last layout pass's placement of the rectangle.</summary>
    public Rect GlyphScreenRect(in UIGlyph glyph)
    {
        var r = Rect;
        return UIRect.ToScreen(r.layoutOrigin, r.layoutScale, glyph.Rect);
    }

    /// <summary>The colour the host draws a glyph with: its colour mark or the text colour, with the tint and group alpha.</summary>
    public Color GlyphDrawColor(in UIGlyph glyph)
    {
        var baseColor = color;
        var c = glyph.HasColor ? new Color(glyph.Color.r, glyph.Color.g, glyph.Color.b, glyph.Color.a * baseColor.a) : baseColor;
        c *= tint;
        c.a *= GroupAlpha;
        return c;
    }

    internal void EnsureLayout()
    {
        if (cacheOwner != owner || info is null)
        {
            // A template copy shares the template's caches until it makes its own.
            cacheOwner = owner;
            info = new UITextInfo();
            layout = new UITextLayout();
            parser = new RichTextParser();
            items = new List<RichTextParser.Item>();
            laidOut = false;
        }
        var f = EffectiveFont;
        if (f is null)
        {
            if (!reportedNoFont && owner != null && !string.IsNullOrEmpty(text))
            {
                reportedNoFont = true;
                Log.Error($"{Object.Path}: the text has no font, so nothing is laid out");
            }
            info.Clear();
            laidOut = false;
            return;
        }
        var local = owner is null ? default : Rect.rect;
        var t = text ?? "";
        var changed = !laidOut || !ReferenceEquals(t, keyText) && !string.Equals(t, keyText, StringComparison.Ordinal)
            || keyFont != f || keySize != fontSize || keyWidth != local.width || keyHeight != local.height
            || keyX != local.x || keyY != local.y || keyH != horizontalAlignment || keyV != verticalAlignment
            || keyWrap != wordWrapping || keyRich != richText;
        if (changed)
        {
            keyText = t;
            keyFont = f;
            keySize = fontSize;
            keyWidth = local.width;
            keyHeight = local.height;
            keyX = local.x;
            keyY = local.y;
            keyH = horizontalAlignment;
            keyV = verticalAlignment;
            keyWrap = wordWrapping;
            keyRich = richText;
            parser!.Parse(t, richText, fontSize, items!);
            layout!.Layout(items!, f, local, horizontalAlignment, verticalAlignment, wordWrapping, maxVisibleCharacters, info);
            appliedVisible = maxVisibleCharacters;
            laidOut = true;
            return;
        }
        if (appliedVisible != maxVisibleCharacters)
        {
            appliedVisible = maxVisibleCharacters;
            var glyphs = info.glyphList;
            for (var i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                g.Visible = g.CharacterIndex < appliedVisible;
                glyphs[i] = g;
            }
        }
    }
}
