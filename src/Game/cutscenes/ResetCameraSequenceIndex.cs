using Saltlight.Engine.Animation;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// Put on the camera-move states of a cutscene rig's controller: a move played to its end marks the
/// camera as done, which lets a cutscene waiting for it go on. A move cut short by the next one
/// leaves the number alone: it is the new move's, and a wait started after it must hold for that one.
/// </summary>
public sealed class ResetCameraSequenceIndex : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.normalizedTime >= 1f - 1e-4f)
        {
            animator.SetInteger(AnimationCommands.CameraSequenceParameter, -1);
        }
    }
}
