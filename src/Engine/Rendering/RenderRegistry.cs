namespace Saltlight.Engine.Rendering;

/// <summary>
/// The runtime's enabled renderers, cameras and lights. Components join when they are enabled and
/// leave when they are disabled, so the per-frame build never walks the scene tree.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly SlotSet<Renderer> Renderers = new();
    public readonly SlotSet<Camera> Cameras = new();
    public readonly SlotSet<LightSource> Lights = new();
    private long nextSerial;

    // Counts draw list builds so sorting groups can tell whether they were placed in this one.
    public int BuildStamp;

    public long NextSerial() => ++nextSerial;
}
