using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Rendering;

/// <summary>Scene data's switch for the light map: while enabled, the picture is lit by lights only.</summary>
public sealed class LightMapControl : Component
{
    public Color ambient = new(0.16f, 0.18f, 0.36f, 1f);

    protected internal override void OnEnable()
    {
        var settings = LightMapSettings.Of(Runtime);
        settings.enabled = true;
        settings.ambient = ambient;
    }

    protected internal override void OnDisable() => LightMapSettings.Of(Runtime).enabled = false;
}
