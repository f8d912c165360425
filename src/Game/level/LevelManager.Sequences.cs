using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Audio;
using Saltlight.Game.Core;
using Saltlight.Game.Player;
using Saltlight.Game.UI;

namespace Saltlight.Game.Level;

// Cutscenes started during play, the teleports that lead into a talk or a cutscene, the walk out
// of the level and the way back to the title.
public sealed partial class LevelManager
{
    public const string SequenceIndexParameter = "SequenceIndex";
    public const string PlaySequenceTrigger = "PlaySequence";

    /// <summary>Raised when a cutscene of the rig starts, with its sequence number (−1 for the stage's own start and end cutscenes).</summary>
    public event Action<int>? SequenceStarted;

    /// <summary>True while a restart after a catch resets the registered objects (a time-of-day set-up resets them too, with this false).</summary>
    public bool Restarting { get; private set; }

    /// <summary>Starts cutscene <paramref name="index"/> of the rig, behind a short fade to black when asked.</summary>
    public void PlaySequence(int index, bool fadeIn) => StartRoutine(PlaySequenceCo(index, fadeIn));

    public IEnumerator<Wait> PlaySequenceCo(int index, bool fadeIn)
    {
        if (timeOfDay == TimeOfDay.Day)
        {
            UITransitionManager.manager?.HUDExitDay();
        }
        else
        {
            UITransitionManager.manager?.HUDExitNight();
        }
        if (fadeIn)
        {
            FadePlaneToBlack(0.5f);
            yield return Wait.Seconds(0.5f);
        }
        if (cutsceneManager is null)
        {
            Log.Error($"PlaySequence({index}): the level has no cutscene rig");
            SequenceEnded();
            yield break;
        }
        cutsceneManager.Object.SetActive(true);
        cutsceneManager.SetInteger(SequenceIndexParameter, index);
        cutsceneManager.SetTrigger(PlaySequenceTrigger);
        SequenceStarted?.Invoke(index);
        DisableFadePlane();
    }

    /// <summary>
    /// The rig ended a cutscene by itself. Unless the stage cycle is waiting for an end cutscene (it
    /// carries on by itself), play resumes: the player may move again and the HUD comes back.
    /// </summary>
    public void SequenceEnded()
    {
        if (endSequencePlaying || levelFinished)
        {
            return;
        }
        StartRoutine(SettleRig());
        if (RestartPlayer is { } player)
        {
            player.CanMove = true;
            StartRoutine(TargetsAfterRelease(player));
        }
        DisableFadePlane();
        if (timeOfDay == TimeOfDay.Day)
        {
            UITransitionManager.manager?.HUDEnterDay();
        }
        else
        {
            UITransitionManager.manager?.HUDEnterNight();
        }
    }

    // The press that skipped the cutscene or closed its last line must not also walk the character off.
    private IEnumerator<Wait> TargetsAfterRelease(PlayerMove player)
    {
        var input = Runtime.GetService<InputState>();
        while (input != null && (input.GetMouseButton(0) || input.touchCount > 0))
        {
            yield return Wait.NextFrame;
        }
        player.canSetTarget = true;
    }

    /// <summary>
    /// The frame after a cutscene started in play, its rig's controller takes the routes back to
    /// the moment of play it came from (it is put away, so nothing else of it runs). Were it left
    /// on the cutscene's last frame, the next day or night would find it past that moment's own
    /// cutscene.
    /// </summary>
    private IEnumerator<Wait> SettleRig()
    {
        yield return Wait.NextFrame;
        if (cutsceneManager is { } rig && !rig.Object.ActiveSelf)
        {
            // A little time first: the clip may have stopped a hair short of its end.
            rig.Evaluate(RigSettleStep);
            for (var i = 1; i < RigRoutingSteps; i++)
            {
                rig.Evaluate(0f);
            }
        }
    }

    /// <summary>Transitions from a cutscene's end to its moment's waiting state (one a step).</summary>
    private const int RigRoutingSteps = 3;

    private const float RigSettleStep = 0.05f;

    /// <summary>A teleport whose black screen holds a talk; the music starts over (or with a cue) before the fade back.</summary>
    public IEnumerator<Wait> TeleportDialogue(Vector2 pos, Vector2 targetOffset, SceneObject? bg, Vector2 cameraOffset,
        int dialogueIndex, MusicCues? cues, int cueIndex)
    {
        var player = BeginDarkTeleport();
        yield return Wait.Seconds(2.5f);
        SequenceTalk(dialogueIndex);
        while (dialogueBoxUI != null && dialogueBoxUI.ActiveSelf)
        {
            yield return Wait.NextFrame;
        }
        FadeOutBackgroundMusic(1f);
        yield return Wait.Seconds(1.5f);
        if (cues != null)
        {
            cues.PlayMusicCue(cueIndex);
        }
        else if (MusicManager.manager is { } music)
        {
            music.SetInitLoopTimes();
            music.PlayBGMusic(null, 0.01f);
        }
        MusicManager.manager?.FadeMusicVolume(null, 0.1f, -80f);
        MusicManager.manager?.FadeMusicVolume(null, 2f, 0f);
        yield return Wait.Seconds(1.5f);
        yield return Wait.For(EndDarkTeleport(player, pos, targetOffset, bg, cameraOffset));
    }

    /// <summary>A teleport whose black screen holds a cutscene.</summary>
    public IEnumerator<Wait> TeleportSequence(Vector2 pos, Vector2 targetOffset, SceneObject? bg, Vector2 cameraOffset, int sequenceIndex)
    {
        var player = BeginDarkTeleport();
        yield return Wait.Seconds(2.5f);
        PlaySequence(sequenceIndex, false);
        yield return Wait.NextFrame;
        while (cutsceneManager != null && cutsceneManager.Object.ActiveSelf)
        {
            yield return Wait.NextFrame;
        }
        yield return Wait.For(EndDarkTeleport(player, pos, targetOffset, bg, cameraOffset));
    }

    private PlayerMove? BeginDarkTeleport()
    {
        var player = RestartPlayer;
        if (player != null)
        {
            player.CanMove = false;
        }
        ghostsCanMove = false;
        FadePlaneToBlack(1f);
        return player;
    }

    private IEnumerator<Wait> EndDarkTeleport(PlayerMove? player, Vector2 pos, Vector2 targetOffset, SceneObject? bg, Vector2 cameraOffset)
    {
        player?.Teleport(pos, targetOffset);
        SwitchCameraArea(bg, cameraOffset);
        if (Engine.Rendering.Camera.Main(Runtime) is { } cam)
        {
            cam.Transform.Position = new Vector3(pos, cam.Transform.Position.Z);
        }
        FadePlaneIn(1f);
        if (player != null)
        {
            player.CanMove = true;
        }
        ghostsCanMove = true;
        yield return Wait.Seconds(1f);
        DisableFadePlane();
    }

    /// <summary>Sends the player walking towards <paramref name="initTargetOffset"/>, then a second later puts it at <paramref name="pos"/> without a fade.</summary>
    public IEnumerator<Wait> WrapTeleport(Vector2 pos, Vector2 initTargetOffset, Vector2 targetOffset)
    {
        var player = RestartPlayer;
        if (player is null)
        {
            yield break;
        }
        player.canSetTarget = false;
        player.SetWalkTarget(initTargetOffset);
        yield return Wait.Seconds(1f);
        player.Teleport(pos, targetOffset);
        player.canSetTarget = true;
    }

    /// <summary>The level's exit: the player walks towards <paramref name="target"/>, the screen goes dark and the next level comes.</summary>
    public IEnumerator<Wait> ExitLevel(Vector2 target)
    {
        if (RestartPlayer is { } player)
        {
            player.canSetTarget = false;
            player.SetWalkTarget(target);
        }
        yield return Wait.Seconds(1f);
        FadePlaneToBlack(1f);
        levelFinished = true;
        if (async != null)
        {
            async.AllowActivation = true;
        }
        else
        {
            NextLevel();
        }
        yield return Wait.Seconds(1f);
    }

    /// <summary>
    /// A cutscene that ends the level by loading the next one: it comes in the middle of the stage
    /// cycle, before the cycle records the stage, so the level is recorded here as done (every stage
    /// and its time) as a level's exit or its last night records it.
    /// </summary>
    public void CloseLevel()
    {
        GameManager.manager?.IncreaseLevelStage(levelLayouts.Length);
        NextLevel();
    }

    /// <summary>The pause window's way back to the title screen.</summary>
    public void QuitToTitle() => GameManager.manager?.QuitToTitle();

    // ---- restart steps ----

    private readonly List<Presentation.SpriteOffset> offsetScratch = new();

    /// <summary>A lift or a wobble that was under way when the player was caught does not carry into the restart.</summary>
    private void ClearPlayerSpriteOffsets()
    {
        if (RestartPlayer is not { } player)
        {
            return;
        }
        offsetScratch.Clear();
        player.Object.GetComponentsInChildren(offsetScratch, includeInactive: true);
        foreach (var offset in offsetScratch)
        {
            offset.SetOffset(Vector2.Zero);
        }
    }

    private void ResetPools()
    {
        foreach (var p in pool)
        {
            p.Reset();
        }
    }
}
