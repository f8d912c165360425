using Saltlight.Engine.Animation;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// On a villager controller's state whose clip sets the whole face itself (a laugh, a fright): the
/// emotion layer is off while the state plays and on again after it.
/// </summary>
public sealed class TurnOffEmotion : StateMachineBehaviour
{
    public const int EmotionLayer = 15;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Set(animator, 0f);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Set(animator, 1f);

    private static void Set(Animator animator, float weight)
    {
        if (animator.layerCount > EmotionLayer)
        {
            animator.SetLayerWeight(EmotionLayer, weight);
        }
    }
}
