using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// A round light for the night light map (lit lanterns, salt rings, the player's glow). The host
/// darkens the night scene and lets each enabled light's circle through.
/// </summary>
public sealed class LightSource : Component, ISlotted
{
    public float radius = 1f;
    public Color color = Color.White;
    public float intensity = 1f;

    int ISlotted.Slot { get; set; } = -1;

    protected internal override void OnEnable() => Runtime.Statics.GetOrCreate<RenderRegistry>().Lights.Add(this);

    protected internal override void OnDisable() => Runtime.Statics.GetOrCreate<RenderRegistry>().Lights.Remove(this);
}
