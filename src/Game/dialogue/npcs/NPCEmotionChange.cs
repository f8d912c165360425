using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// A villager's facing, emotion and turning to the player per stage. Applied whenever the villager is
/// shown (every stage change shows the villagers again); an empty list leaves its field alone.
/// </summary>
public sealed class NPCEmotionChange : Component
{
    public bool[] facingRight = [];
    public int[] emotion = [];
    public bool[] turnToPlayer = [];
    public NPCAnimation? anim;

    protected override void Awake() => anim = GetComponent<NPCAnimation>();

    protected override void OnEnable()
    {
        if (anim is null || LevelManager.manager is not { } level)
        {
            return;
        }
        var stage = level.levelStageIndex;
        if (stage >= 0 && stage < facingRight.Length)
        {
            anim.facingRight = facingRight[stage];
            anim.origFacingRight = facingRight[stage];
        }
        if (stage >= 0 && stage < emotion.Length)
        {
            anim.emotion = emotion[stage];
        }
        if (stage >= 0 && stage < turnToPlayer.Length)
        {
            anim.turnToPlayer = turnToPlayer[stage];
        }
    }
}
