namespace Saltlight.Engine.Platform;

/// <summary>The window's drawable size in pixels, kept up to date by the host.</summary>
public sealed class Screen
{
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public float dpi { get; set; } = 96f;
    /// <summary>Phones dim after a while; the desktop ignores it, but the game may ask for "never".</summary>
    public int sleepTimeout { get; set; }

    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public float Aspect => (float)width / height;
}
