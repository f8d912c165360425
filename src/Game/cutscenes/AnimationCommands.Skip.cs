namespace Saltlight.Game.Cutscenes;

// Running the rest of a cutscene at once: its clips are stepped through to their end within one
// frame, so that every command fires in order and every curve lands where watching would leave it.
public sealed partial class AnimationCommands
{
    /// <summary>Clip seconds per step of a skip: fine enough that no gate, camera move or talk is stepped over out of order.</summary>
    public const float SkipStep = 1f / 30f;

    /// <summary>The longest cutscene a skip runs through (a clip that never ends its cutscene stops here).</summary>
    public const float SkipLimitSeconds = 600f;

    private bool skipping;

    /// <summary>True while a skip runs the cutscene's remaining commands.</summary>
    public bool Skipping => skipping;

    /// <summary>
    /// Runs the cutscene under way through to its end now. Talks are closed as soon as they open,
    /// camera moves run without being waited for, and fades land on their targets. Returns false
    /// when the clip did not end its cutscene within the limit (it is then left where it got to).
    /// </summary>
    public bool SkipToEnd()
    {
        if (anim is null || !Object.ActiveInHierarchy || skipping)
        {
            return false;
        }
        skipping = true;
        Log.Info("Cutscene skipped: " + playing);
        try
        {
            var steps = (int)(SkipLimitSeconds / SkipStep);
            for (var i = 0; i < steps; i++)
            {
                CloseTalkForSkip();
                ReleaseCameraWaitForSkip();
                anim.Evaluate(SkipStep);
                if (!Object.ActiveInHierarchy || !anim.IsActiveAndEnabled || nextLevelAsked)
                {
                    break;
                }
            }
            CloseTalkForSkip();
            FinishFades();
        }
        finally
        {
            skipping = false;
        }
        if (Object.ActiveInHierarchy && !nextLevelAsked)
        {
            Log.Error($"Cutscene {playing} on {Object.Path} did not end within {SkipLimitSeconds} s when skipped");
            return false;
        }
        return true;
    }

    private void CloseTalkForSkip()
    {
        if (dialogBox != null && dialogBox.Object.ActiveSelf)
        {
            dialogBox.Object.SetActive(false);
        }
        if (anim != null && anim.GetFloat(SequenceSpeedParameter) == 0f && !waitingForCamera)
        {
            anim.SetFloat(SequenceSpeedParameter, 1f);
        }
    }

    // The camera layer steps with the rest; once its move is over the cutscene goes on, as the
    // waiting routine would have let it a frame later.
    private void ReleaseCameraWaitForSkip()
    {
        if (waitingForCamera && anim != null && anim.GetInteger(CameraSequenceParameter) == -1)
        {
            waitingForCamera = false;
            anim.SetFloat(SequenceSpeedParameter, 1f);
        }
    }
}
