namespace Saltlight.Engine.Rendering;

/// <summary>
/// Whether the picture is lit by a light map (the night) and how dark the unlit world is. The host
/// fills a picture of <see cref="ambient"/>, adds a soft circle for every light and multiplies it
/// over the world; by day the map is off and the world shows as drawn.
/// </summary>
public sealed class LightMapSettings
{
    public bool enabled;
    public Color ambient = new(0.16f, 0.18f, 0.36f, 1f);

    public static LightMapSettings Of(Runtime runtime)
    {
        var s = runtime.GetService<LightMapSettings>();
        if (s is null)
        {
            s = new LightMapSettings();
            runtime.SetService(s);
        }
        return s;
    }
}
