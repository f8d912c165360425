using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Saltlight.ContentBuilder.Art;

/// <summary>
/// One vector source: its drawing and the pivot it declares. Sources are drawn at 100 user units per
/// world unit; the root's optional <c>data-pivot="x y"</c> is the pivot in the drawing's own
/// coordinates (default: the centre); <c>data-border="left bottom right top"</c> marks a panel drawn
/// nine-sliced (its corners keep their size when stretched), in user units from each edge.
/// </summary>
internal sealed class SvgPart : IDisposable
{
    private readonly SKSvg svg;

    private SvgPart(string name, string file, SKSvg svg, SKPicture picture, SKRect bounds, SKPoint pivot, float[]? border)
    {
        Border = border;
        Name = name;
        File = file;
        this.svg = svg;
        Picture = picture;
        Bounds = bounds;
        Pivot = pivot;
    }

    /// <summary>User units per world unit in every source.</summary>
    public const float UnitsPerWorldUnit = 100f;

    public string Name { get; }
    public string File { get; }
    public SKPicture Picture { get; }

    /// <summary>The drawing's viewport in user units (origin at its top-left).</summary>
    public SKRect Bounds { get; }

    /// <summary>Pivot in user units from the viewport's top-left.</summary>
    public SKPoint Pivot { get; }

    /// <summary>Nine-slice border (left, bottom, right, top) in user units, or null for a plain sprite.</summary>
    public float[]? Border { get; }

    public static SvgPart Load(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        string text;
        XDocument doc;
        try
        {
            text = System.IO.File.ReadAllText(file);
            doc = XDocument.Parse(text, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new ContentBuildException(file, $"not a well-formed SVG file (line {e.LineNumber}, column {e.LinePosition}): {e.Message}", e);
        }
        var root = doc.Root!;
        if (root.Name.LocalName != "svg")
        {
            throw new ContentBuildException(file, $"the root element is <{root.Name.LocalName}>, not <svg>");
        }
        var viewBox = ParseNumbers(file, root, "viewBox", 4)
            ?? throw new ContentBuildException(file, "the <svg> element needs a viewBox (100 units are one world unit)");
        if (viewBox[2] <= 0 || viewBox[3] <= 0)
        {
            throw new ContentBuildException(file, "the viewBox has no area");
        }
        var pivotNumbers = ParseNumbers(file, root, "data-pivot", 2);
        var pivot = pivotNumbers == null
            ? new SKPoint(viewBox[2] / 2, viewBox[3] / 2)
            : new SKPoint(pivotNumbers[0] - viewBox[0], pivotNumbers[1] - viewBox[1]);
        var border = ParseNumbers(file, root, "data-border", 4);
        if (border != null && (border.Any(b => b < 0) || border[0] + border[2] > viewBox[2] || border[1] + border[3] > viewBox[3]))
        {
            throw new ContentBuildException(file, $"data-border=\"{(string?)root.Attribute("data-border")}\" must be at least 0 and fit inside the viewBox");
        }

        // The viewport is the viewBox, one user unit to one pixel before scaling.
        root.SetAttributeValue("width", viewBox[2].ToString(CultureInfo.InvariantCulture));
        root.SetAttributeValue("height", viewBox[3].ToString(CultureInfo.InvariantCulture));
        var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(doc.ToString(SaveOptions.DisableFormatting));
        }
        catch (Exception e) when (e is not ContentBuildException)
        {
            svg.Dispose();
            throw new ContentBuildException(file, "could not be rasterised: " + e.Message, e);
        }
        if (picture == null)
        {
            svg.Dispose();
            throw new ContentBuildException(file, "could not be rasterised: the renderer produced no drawing");
        }
        return new SvgPart(name, file, svg, picture, new SKRect(0, 0, viewBox[2], viewBox[3]), pivot, border);
    }

    /// <summary>Draws the part with its viewport's top-left at the canvas origin, at the given scale.</summary>
    public void Draw(SKCanvas canvas, float scale)
    {
        canvas.Save();
        canvas.Scale(scale);
        canvas.ClipRect(Bounds);
        canvas.DrawPicture(Picture);
        canvas.Restore();
    }

    private static float[]? ParseNumbers(string file, XElement root, string attribute, int count)
    {
        var value = (string?)root.Attribute(attribute);
        if (value == null)
        {
            return null;
        }
        var parts = value.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]))
            {
                numbers = [];
                break;
            }
        }
        if (numbers.Length != count)
        {
            var line = ((IXmlLineInfo)root).LineNumber;
            throw new ContentBuildException(file, $"line {line}: {attribute}=\"{value}\" must be {count} numbers");
        }
        return numbers;
    }

    public void Dispose()
    {
        svg.Dispose();
    }
}
