using System.Numerics;
using Raylib_cs;

namespace Saltlight.Desktop.Drawing;

/// <summary>
/// Textured quads through Raylib's batch. Quads that share a texture, shader and blend go out in one
/// draw call; every change of those starts a new one, which is what the draw-call count measures.
/// </summary>
internal sealed class QuadBatch(DrawStats stats)
{
    private uint texture = uint.MaxValue;
    private int quadsInCall;
    private const int QuadsPerBuffer = 8192;

    public void Begin(Texture2D tex)
    {
        if (tex.Id != texture)
        {
            Flush();
            texture = tex.Id;
            stats.DrawCalls++;
        }
    }

    /// <summary>Ends the current call (before a shader or blend change, or a target switch).</summary>
    public void Flush()
    {
        if (texture != uint.MaxValue)
        {
            Rlgl.DrawRenderBatchActive();
        }
        texture = uint.MaxValue;
        quadsInCall = 0;
    }

    /// <summary>One quad given by its corners in target pixels (top-left origin) and texture coordinates.</summary>
    public void Quad(Texture2D tex, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBr, Raylib_cs.Color c)
    {
        Begin(tex);
        if (++quadsInCall > QuadsPerBuffer)
        {
            stats.DrawCalls++;
            quadsInCall = 1;
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvTl.X, uvBr.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvBr.X, uvTl.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle with its own texture coordinates (radial fills).</summary>
    public void Triangle(Texture2D tex, Vector2 a, Vector2 b, Vector2 c, Vector2 uva, Vector2 uvb, Vector2 uvc, Raylib_cs.Color col)
    {
        Begin(tex);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uva.X, uva.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uvb.X, uvb.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uvc.X, uvc.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uvc.X, uvc.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static Raylib_cs.Color ToRaylib(Saltlight.Engine.Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));
}
