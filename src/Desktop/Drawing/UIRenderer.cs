/*
 * Walks the layout's graphics from first to last, so later ones cover earlier ones, and turns them
 * into quads, triangle fans or glyphs. Engine rectangles have y pointing up while the target has
 * it pointing down; P converts between them using screenH, which Draw sets before anything else.
 * Images share one QuadBatch, while text goes straight to Raylib, so the batch is flushed before
 * each text. Fonts are built on first use and must be released while the window is still open.
 */
using System.Numerics;
using Raylib_cs;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.UI;
using EngineFont = Saltlight.Engine.UI.Font;

namespace Saltlight.Desktop.Drawing;

/// <summary>
/// Draws the interface over the world: every graphic of every canvas in the layout's order, images
/// (plain, sliced by their sprite's border, or filled) and text glyph by glyph with the engine's font.
/// </summary>
internal sealed class UIRenderer(TextureCache textures, DrawStats stats, Log log, Func<string, Sprite?> findSprite) : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised at this pixel size and scaled when drawn: text 24 pixels high shows
    /// them at a quarter.
    /// </summary>
    private const int FontBaseSize = 96;
    private readonly QuadBatch batch = new(stats);
    private readonly Dictionary<EngineFont, Raylib_cs.Font> fonts = new();
    /// <summary>
    /// Sprite names already reported; without it a missing image would log an error on each frame.
    /// </summary>
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private int screenH;

    public void Draw(UILayout layout, int screenHeight)
    {
        screenH = screenHeight;
        var graphics = layout.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled)
            {
                continue;
            }
            switch (g)
            {
                case UIImage image:
                    DrawImage(image);
                    break;
                case UIText text:
                    // Sends the queued images and forgets their texture, so the next image counts
                    // as a new draw call even if it uses the same atlas.
                    batch.Flush();
                    DrawText(text);
                    break;
            }
        }
        // Also makes the first image of the next frame count as a new call after the statistics
        // are reset.
        batch.Flush();
    }

    /// <summary>
    /// With a height of 1080, y = 1000 becomes 80 from the top.
    /// </summary>
    private Vector2 P(float x, float y) => new(x, screenH - y);

    private void DrawImage(UIImage image)
    {
        var color = image.DrawColor;
        if (color.a <= 0f)
        {
            return;
        }
        var col = QuadBatch.ToRaylib(color);
        // An image without a sprite stretches the white texture over its rectangle, which gives a
        // flat area in its colour.
        Texture2D tex = textures.White;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        Sprite? sprite = null;
        if (image.sprite is { Length: > 0 } name)
        {
            sprite = findSprite(name);
            if (sprite is null || textures.Get(sprite.texture.name) is not { } t)
            {
                if (missing.Add(name))
                {
                    log.Error($"Interface image {image.Object.Path}: no sprite {name}");
                }
                return;
            }
            tex = t;
            var r = sprite.rect;
            u0 = r.x / t.Width;
            u1 = (r.x + r.width) / t.Width;
            // Sprite rectangles are measured from the bottom of the texture, v from the top. In a
            // texture 1000 high, a sprite at y 100 with height 200 gets v0 = 0.7 and v1 = 0.9.
            v0 = (t.Height - (r.y + r.height)) / t.Height;
            v1 = (t.Height - r.y) / t.Height;
        }
        var rect = image.ScreenRect;
        if (image.type == UIImageType.Filled)
        {
            if (image.fillMethod == UIFillMethod.Radial360)
            {
                DrawRadial(image, tex, new Vector2(u0, v0), new Vector2(u1, v1), col);
                return;
            }
            var f = image.FilledScreenRect;
            // The texture is cut at the same fraction as the rectangle.
            var fu0 = u0 + (u1 - u0) * ((f.x - rect.x) / Math.Max(1e-4f, rect.width));
            var fu1 = u0 + (u1 - u0) * ((f.xMax - rect.x) / Math.Max(1e-4f, rect.width));
            // v falls as y rises, so the cut is measured back from v1. With the lowest quarter
            // filled, fv0 is a quarter of the way up from v1 and fv1 is v1 itself. The 1e-4 floor
            // avoids dividing by zero for an empty rectangle.
            var fv0 = v1 - (v1 - v0) * ((f.yMax - rect.y) / Math.Max(1e-4f, rect.height));
            var fv1 = v1 - (v1 - v0) * ((f.y - rect.y) / Math.Max(1e-4f, rect.height));
            Quad(tex, f, new Vector2(fu0, fv0), new Vector2(fu1, fv1), col);
            return;
        }
        // A border on the sprite is enough to slice an image that is not Filled; its type is not
        // checked further.
        if (sprite is { border: var b } && b != Vector4.Zero)
        {
            DrawSliced(tex, rect, sprite, col);
            return;
        }
        Quad(tex, rect, new Vector2(u0, v0), new Vector2(u1, v1), col);
    }

    private void Quad(Texture2D tex, Engine.Rect r, Vector2 uvTl, Vector2 uvBr, Raylib_cs.Color col)
    {
        stats.Sprites++;
        batch.Quad(tex, P(r.x, r.yMax), P(r.x, r.y), P(r.xMax, r.y), P(r.xMax, r.yMax), uvTl, uvBr, col);
    }

    /// <summary>Nine pieces: corners keep their size, edges and centre stretch.</summary>
    private void DrawSliced(Texture2D tex, Engine.Rect r, Sprite sprite, Raylib_cs.Color col)
    {
        var b = sprite.border; // left, bottom, right, top in pixels of the sprite
        var sr = sprite.rect;
        // Borders shrink by one common factor when the rectangle is too small for them, and never
        // grow. Borders of 20 and 20 in a width of 30 give 0.75, so each takes 15 and the centre
        // vanishes.
        var scale = Math.Min(1f, Math.Min(r.width / Math.Max(1f, b.X + b.Z), r.height / Math.Max(1f, b.Y + b.W)));
        float[] xs = [r.x, r.x + b.X * scale, r.xMax - b.Z * scale, r.xMax];
        float[] ys = [r.y, r.y + b.Y * scale, r.yMax - b.W * scale, r.yMax];
        // Texture cuts use the unscaled border, so a shrunken corner still shows its whole art.
        float[] us = [sr.x, sr.x + b.X, sr.xMax - b.Z, sr.xMax];
        float[] vs = [sr.y, sr.y + b.Y, sr.yMax - b.W, sr.yMax];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var piece = new Engine.Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                // Skips the empty pieces left by a side without a border or by a collapsed centre.
                if (piece.width <= 0 || piece.height <= 0)
                {
                    continue;
                }
                // ys and vs run from bottom to top, so index j + 1 is the piece's upper edge and
                // gives the smaller v.
                Quad(tex, piece, new Vector2(us[i] / tex.Width, (tex.Height - vs[j + 1]) / tex.Height),
                    new Vector2(us[i + 1] / tex.Width, (tex.Height - vs[j]) / tex.Height), col);
            }
        }
    }

    private void DrawRadial(UIImage image, Texture2D tex, Vector2 uvMin, Vector2 uvMax, Raylib_cs.Color col)
    {
        var r = image.ScreenRect;
        var c = r.center;
        var start = image.RadialStartDegrees;
        var sweep = image.RadialSweepDegrees;
        // One triangle per 6 degrees or less: a sweep of 90 gives 15. Abs allows negative sweeps,
        // and a zero sweep still gets one empty triangle, so the division by steps holds.
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        Vector2 Edge(float deg)
        {
            var rad = deg * MathUtil.Deg2Rad;
            var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // Distance along the ray to the left or right side; a nearly vertical ray never meets
            // them. The nearer of tx and ty wins: in a 100 by 50 rectangle at 45 degrees they are
            // about 70.7 and 35.4, so the point lies on the top edge.
            var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : r.width * 0.5f / MathF.Abs(d.X);
            var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : r.height * 0.5f / MathF.Abs(d.Y);
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => new(
            uvMin.X + (uvMax.X - uvMin.X) * ((p.X - r.x) / Math.Max(1e-4f, r.width)),
            uvMax.Y - (uvMax.Y - uvMin.Y) * ((p.Y - r.y) / Math.Max(1e-4f, r.height)));
        var prev = Edge(start);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            // The sign of the sweep decides the winding, which is harmless only while backface
            // culling stays off, as DesktopHost sets it.
            batch.Triangle(tex, P(c.X, c.Y), P(prev.X, prev.Y), P(next.X, next.Y), Uv(c), Uv(prev), Uv(next), col);
            prev = next;
        }
        stats.Sprites++;
    }

    private void DrawText(UIText text)
    {
        var engineFont = text.EffectiveFont;
        if (engineFont is null)
        {
            return;
        }
        var font = FontFor(engineFont);
        var info = text.textInfo;
        foreach (var glyph in info.Glyphs)
        {
            if (!glyph.Visible || glyph.IsWhiteSpace)
            {
                continue;
            }
            var color = text.GlyphDrawColor(glyph);
            if (color.a <= 0f)
            {
                continue;
            }
            var r = text.GlyphScreenRect(glyph);
            var col = QuadBatch.ToRaylib(color);
            // Raylib places a glyph by its top-left corner, hence yMax.
            var pos = P(r.x, r.yMax);
            Raylib.DrawTextCodepoint(font, glyph.Codepoint, pos, r.height, col);
            // Bold is a second copy shifted right by 1/28 of the height, at least one pixel: 2
            // pixels at height 56. It still counts as one glyph.
            if ((glyph.Style & UITextStyle.Bold) != 0)
            {
                Raylib.DrawTextCodepoint(font, glyph.Codepoint, pos + new Vector2(Math.Max(1f, r.height / 28f), 0), r.height, col);
            }
            stats.Glyphs++;
        }
        stats.DrawCalls++;
    }

    private Raylib_cs.Font FontFor(EngineFont engineFont)
    {
        if (fonts.TryGetValue(engineFont, out var f))
        {
            return f;
        }
        // Latin, Latin-1 and the typographic punctuation the dialogue uses.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022]).ToArray();
        // The ranges cover 32 to 126 and 160 to 383. A character outside them and the listed
        // punctuation has no glyph here, so new languages may need more codepoints.
        f = Raylib.LoadFontFromMemory(".ttf", engineFont.Data.ToArray(), FontBaseSize, codepoints, codepoints.Length);
        // Trilinear filtering reads between mipmap levels, so they must exist first; they keep
        // small text smooth.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        fonts[engineFont] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            Raylib.UnloadFont(f);
        }
        fonts.Clear();
    }
}
