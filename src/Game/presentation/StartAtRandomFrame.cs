using Saltlight.Engine.Animation;

namespace Saltlight.Game.Presentation;

/// <summary>
/// On a looping state: entering it sets the float "Offset" to a random point of the cycle, so that copies
/// of one animation (a row of canopies, a flock) never move in step.
/// </summary>
public sealed class StartAtRandomFrame : StateMachineBehaviour
{
    public const string OffsetParameter = "Offset";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetFloat(OffsetParameter, animator.Runtime.Random.Value);
}
