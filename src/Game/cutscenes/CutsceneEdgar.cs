using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// The player character's double in the cutscenes (always the rig's first actor). He carries his
/// lantern at night and has no emotion layer.
/// </summary>
public sealed class CutsceneEdgar : CutsceneActor
{
    public const string ObjectName = "CutsceneEdgar";

    public SceneObject? lantern;
    public SceneObject? glow;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (LevelManager.manager is { } level)
        {
            var night = level.timeOfDay == TimeOfDay.Night;
            lantern?.SetActive(night);
            glow?.SetActive(night);
        }
    }

    public override void SetEmotionAnim()
    {
    }

    public void ToggleLantern()
    {
        if (anim?.controller != null && AnimationCommands.LanternLayer < anim.layerCount)
        {
            anim.SetLayerWeight(AnimationCommands.LanternLayer, 1f - anim.GetLayerWeight(AnimationCommands.LanternLayer));
        }
        lantern?.SetActive(!lantern.ActiveSelf);
        glow?.SetActive(!glow.ActiveSelf);
    }
}
