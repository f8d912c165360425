using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// Marks a lantern whose lighting belongs to the shadow side; the lantern's light hooks call it and
/// it has nothing to add — the shadow lantern's bound lantern does the counting.
/// </summary>
public sealed class ShowShadowLantern : Component, ILanternLightEvent
{
    public void LightEvent()
    {
    }
}
