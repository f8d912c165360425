/*
 * Turns a built atlas, given by its JSON file, into one PNG in two passes: the first gives every
 * region a cell in rows that wrap at a fixed width, the second draws the art at those places. The
 * image named in the JSON is looked up in the JSON's own folder. Cells and places are matched by
 * index, so both lists must keep the same order.
 */
using System.Text.Json;
using SkiaSharp;

namespace Saltlight.ContentBuilder.Art;

/// <summary>
/// A contact sheet of a built atlas for looking at the art: every region on a ground-coloured
/// backdrop with its pivot marked, and regions named tile_* repeated 2×2 so that seams show.
/// </summary>
public static class Preview
{
    public static void Write(string atlasJson, string pngOut, string backdrop = "#4d6b3c")
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(atlasJson));
        var root = doc.RootElement;
        using var atlas = SKBitmap.Decode(Path.Combine(Path.GetDirectoryName(atlasJson)!, root.GetProperty("image").GetString()!));
        var regions = root.GetProperty("regions").EnumerateObject().ToList();
        var cells = regions.Select(r =>
        {
            var w = r.Value.GetProperty("w").GetInt32();
            var h = r.Value.GetProperty("h").GetInt32();
            var tile = r.Name.StartsWith("tile_", StringComparison.Ordinal);
            // The 24 leaves 12 pixels free on each side, matching the 12 added when drawing. A
            // 64×64 tile, shown as 2×2 copies, takes 152×152.
            return (Region: r, W: w, H: h, Tile: tile, CellW: (tile ? w * 2 : w) + 24, CellH: (tile ? h * 2 : h) + 24);
        }).ToList();
        const int sheetWidth = 1400;
        int x = 0, y = 0, row = 0;
        var places = new List<(int X, int Y)>();
        foreach (var c in cells)
        {
            if (x + c.CellW > sheetWidth)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places.Add((x, y));
            x += c.CellW;
            row = Math.Max(row, c.CellH);
        }
        var height = y + row;
        // An atlas without regions gives height 0; the minimum of 1 still gives the surface an
        // area.
        using var surface = SKSurface.Create(new SKImageInfo(sheetWidth, Math.Max(height, 1)));
        var canvas = surface.Canvas;
        canvas.Clear(SKColor.Parse(backdrop));
        using var atlasImage = SKImage.FromBitmap(atlas);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        using var pivotPaint = new SKPaint { Color = new SKColor(255, 40, 40), IsAntialias = true };
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            var v = c.Region.Value;
            var src = SKRect.Create(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), c.W, c.H);
            var (px, py) = (places[i].X + 12, places[i].Y + 12);
            var copies = c.Tile ? 2 : 1;
            for (var ty = 0; ty < copies; ty++)
            {
                for (var tx = 0; tx < copies; tx++)
                {
                    canvas.DrawImage(atlasImage, src, SKRect.Create(px + (tx * c.W), py + (ty * c.H), c.W, c.H), sampling);
                }
            }
            var pivot = v.GetProperty("pivot");
            // The pivot's y counts from the region's bottom edge while canvas y grows downwards:
            // with H 40 and pivot y 0.25 the dot sits 30 below the top. A tile is marked on its
            // top-left copy.
            canvas.DrawCircle(px + (float)(pivot[0].GetDouble() * c.W), py + (float)((1 - pivot[1].GetDouble()) * c.H), 2.5f, pivotPaint);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(pngOut, data.ToArray());
    }
}
