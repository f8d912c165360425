namespace Saltlight.Desktop.Drawing;

/// <summary>What the last frame cost to draw, for the debug overlay.</summary>
internal sealed class DrawStats
{
    public int DrawCalls;
    public int Sprites;
    public int Lights;
    public int Glyphs;

    public void Reset() => DrawCalls = Sprites = Lights = Glyphs = 0;
}
