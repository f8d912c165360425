using System.Runtime.InteropServices;
using SkiaSharp;

namespace Saltlight.ContentBuilder.Art;

/// <summary>
/// The atlas pixels as straight (not premultiplied) RGBA bytes: parts are copied in, their edge pixels
/// extruded into the padding, and colour bled into fully transparent pixels, so that filtering at a
/// part's border never pulls in a neighbour or a dark fringe, whatever the blending mode.
/// </summary>
internal sealed class AtlasImage
{
    private readonly byte[] pixels;

    public AtlasImage(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Renders a part into a w×h straight-alpha buffer.</summary>
    public static byte[] Render(SvgPart part, float scale, int w, int h)
    {
        var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(premul)
            ?? throw new ContentBuildException(part.File, $"could not create a {w}×{h} drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
        part.Draw(surface.Canvas, scale);
        using var image = surface.Snapshot();
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var buffer = new byte[w * h * 4];
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            if (!image.ReadPixels(straight, handle.AddrOfPinnedObject(), w * 4, 0, 0))
            {
                throw new ContentBuildException(part.File, "could not read back the rasterised pixels");
            }
        }
        finally
        {
            handle.Free();
        }
        return buffer;
    }

    /// <summary>Copies a w×h buffer to (x, y) and repeats its outermost pixels <paramref name="extrude"/> times outwards.</summary>
    public void Blit(byte[] source, int w, int h, int x, int y, int extrude)
    {
        for (var row = -extrude; row < h + extrude; row++)
        {
            var sy = Math.Clamp(row, 0, h - 1);
            for (var col = -extrude; col < w + extrude; col++)
            {
                var sx = Math.Clamp(col, 0, w - 1);
                var s = ((sy * w) + sx) * 4;
                var d = (((y + row) * Width) + x + col) * 4;
                pixels[d] = source[s];
                pixels[d + 1] = source[s + 1];
                pixels[d + 2] = source[s + 2];
                pixels[d + 3] = source[s + 3];
            }
        }
    }

    /// <summary>
    /// Gives fully transparent pixels the average colour of their coloured neighbours, a few rings deep
    /// (alpha stays 0), so that bilinear filtering of straight alpha does not darken soft edges.
    /// </summary>
    public void BleedColour(int rings)
    {
        var known = new bool[Width * Height];
        for (var i = 0; i < known.Length; i++)
        {
            known[i] = pixels[(i * 4) + 3] > 0;
        }
        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (var ring = 0; ring < rings; ring++)
        {
            next.Clear();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = (y * Width) + x;
                    if (known[i])
                    {
                        continue;
                    }
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        var ny = y + dy;
                        if (ny < 0 || ny >= Height)
                        {
                            continue;
                        }
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = x + dx;
                            if (nx < 0 || nx >= Width || !known[(ny * Width) + nx])
                            {
                                continue;
                            }
                            var p = ((ny * Width) + nx) * 4;
                            r += pixels[p];
                            g += pixels[p + 1];
                            b += pixels[p + 2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                    }
                }
            }
            if (next.Count == 0)
            {
                break;
            }
            foreach (var (i, r, g, b) in next)
            {
                pixels[i * 4] = r;
                pixels[(i * 4) + 1] = g;
                pixels[(i * 4) + 2] = b;
                known[i] = true;
            }
        }
    }

    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
