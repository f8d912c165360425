using Saltlight.Engine;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Core;
using Saltlight.Game.UI;

namespace Saltlight.Game.Level;

// The stage cycle: an arrival at the home base ends the day or the night, fades out, plays the
// stage's end cutscene, moves to the next stage and brings the character back out.
public sealed partial class LevelManager
{
    /// <summary>The stage cycle on an arrival at the home base (one run handles one arrival).</summary>
    public IEnumerator<Wait> CheckBase() =>
        StageRules.OnArrival(timeOfDay, isFinalDay, lanternsLit, CurrentLanternGoal, dirtyLanterns, playerMove is { idle: false }) switch
        {
            BaseArrival.NightEnds => NightEnds(),
            BaseArrival.DayEnds => DayEnds(),
            _ => Wait.Nothing(),
        };

    private IEnumerator<Wait> NightEnds()
    {
        // The night is won: the snapshot of the night is no longer needed.
        lanternsSaved = false;
        savePlayerBranch = false;
        ghostsSaved = false;
        savedLanterns = new bool[lanterns.Length];
        savedGhosts = [];
        // Locked before the first wait, so that a second arrival cannot start another transition.
        FreezePlayer(disableCollider: true);
        FadeOut();
        UITransitionManager.manager?.HUDExitNight();
        yield return Wait.Seconds(0.5f);

        if (StageFlag(nightEndSequence, levelStageIndex))
        {
            yield return Wait.For(EndSequence());
        }

        if (StageRules.LevelOver(finalDay, levelStageIndex, levelLayouts.Length))
        {
            FinishLevelHere();
            yield break;
        }

        levelStageIndex += 1;
        GameManager.manager?.IncreaseLevelStage(levelStageIndex);
        CheckLevelStage();
        if (StageRules.LevelOver(finalDay, levelStageIndex, levelLayouts.Length))
        {
            yield break;
        }

        SwitchDayTime();
        if (isFinalDay)
        {
            ChangeMorningColor();
        }
        RefillSalt();
        ReturnFromBase();
    }

    private IEnumerator<Wait> DayEnds()
    {
        FadeOutBackgroundMusic(0.5f);
        FreezePlayer(disableCollider: false);
        FadeOut();
        UITransitionManager.manager?.HUDExitDay();
        yield return Wait.Seconds(0.5f);
        if (StageFlag(dayEndSequence, levelStageIndex))
        {
            yield return Wait.For(EndSequence());
        }
        SwitchDayTime();
        ReturnFromBase();
    }

    private void FinishLevelHere()
    {
        levelFinished = true;
        if (async != null)
        {
            async.AllowActivation = true;
        }
        else
        {
            levelComplete?.SetActive(true);
        }
    }

    /// <summary>Plays the stage's end cutscene and waits until the rig has put itself away.</summary>
    private IEnumerator<Wait> EndSequence()
    {
        if (cutsceneManager is null)
        {
            yield break;
        }
        endSequencePlaying = true;
        var rig = cutsceneManager.Object;
        rig.SetActive(true);
        cutsceneManager.SetBool("EndSequence", true);
        // The fade hid the walk home; the cutscene itself is seen, as one started in play is.
        DisableFadePlane();
        yield return Wait.NextFrame;
        while (rig.ActiveInHierarchy)
        {
            yield return Wait.NextFrame;
        }
        rig.SetActive(true);
        cutsceneManager.SetBool("EndSequence", false);
        ParkCutsceneRig();
        endSequencePlaying = false;
        // Black again for the change of stage, which the return from the base fades in from.
        if (fadePlane != null)
        {
            fadePlane.color = Color.Black;
            fadePlane.Enabled = true;
        }
    }

    private void FreezePlayer(bool disableCollider)
    {
        if (playerMove is null)
        {
            return;
        }
        playerMove.canMove = false;
        playerMove.canSetTarget = false;
        if (disableCollider && playerMove.playerCollider != null)
        {
            playerMove.playerCollider.Enabled = false;
        }
    }

    private void FadeOut()
    {
        if (fadePlane is null)
        {
            return;
        }
        CancelInvoke(nameof(DeactivatePlane));
        fadePlane.color = Color.Clear;
        fadePlane.Enabled = true;
        Tween.Alpha(fadePlane, 1f, 0.5f);
    }

    private void ReturnFromBase()
    {
        playerMove?.ReturnHome();
        if (fadePlane != null)
        {
            Tween.Alpha(fadePlane, 0f, 0.5f);
            Invoke(nameof(DeactivatePlane), 0.5f);
        }
        if (playerMove != null)
        {
            if (playerMove.playerCollider != null)
            {
                playerMove.playerCollider.Enabled = true;
            }
            playerMove.canMove = true;
            playerMove.canSetTarget = true;
        }
    }

    public void StartCheckBase() => StartRoutine(CheckBase());
}
