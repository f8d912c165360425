using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// A villager's facing, emotion and turning to the player per stage. Applied whenever the villager is
/// shown (every stage change shows the villagers again); an empty list leaves its field alone.
/// </summary>
/// <remarks>
/// A villager placed before the level manager in the scene is first enabled before the level knows
/// its stage, so the first stage is applied again once every object of the scene is awake.
/// </remarks>
public sealed class NPCEmotionChange : Component
{
    public bool[] facingRight = [];
    public int[] emotion = [];
    public bool[] turnToPlayer = [];
    public NPCAnimation? anim;

    protected override void Awake() => anim = GetComponent<NPCAnimation>();

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    private void Apply()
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
