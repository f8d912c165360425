using Saltlight.Engine.Animation;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// Put on the camera-move states of a cutscene rig's controller: leaving one marks the move as
/// done, which lets a cutscene waiting for it go on.
/// </summary>
public sealed class ResetCameraSequenceIndex : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetInteger(AnimationCommands.CameraSequenceParameter, -1);
}
