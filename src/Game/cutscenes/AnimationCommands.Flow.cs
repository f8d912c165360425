using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes;

// Which cutscene is playing, the player held still while one plays, and its end.
public sealed partial class AnimationCommands
{
    /// <summary>States of the rig's controller tagged so are cutscenes; the others only route between them.</summary>
    public const string CutsceneStateTag = "Cutscene";

    private string playing = "";
    private bool holdingPlayer;
    private bool holdingGhosts;

    /// <summary>The cutscene state under way, or empty between cutscenes.</summary>
    public string Playing => playing;

    /// <summary>Raised when a cutscene state begins, with the state's name.</summary>
    public event Action<string>? CutsceneBegan;

    /// <summary>Raised when a cutscene ends by its own command, with the state's name.</summary>
    public event Action<string>? CutsceneEnded;

    private void WatchCutscene()
    {
        if (anim is null || anim.controller is null)
        {
            return;
        }
        var info = anim.IsInTransition(0) ? anim.GetNextStateInfo(0) : anim.GetCurrentStateInfo(0);
        var name = info.IsTag(CutsceneStateTag) ? info.name : "";
        if (name == playing)
        {
            return;
        }
        playing = name;
        if (name.Length == 0)
        {
            return;
        }
        Log.Info("Cutscene: " + name);
        HoldPlayer();
        CutsceneBegan?.Invoke(name);
    }

    // Taps during a cutscene must not walk the character off, and the ghosts of the night wait for
    // it to end: the character cannot run from them while the rig plays. The level clock waits too,
    // so that a chapter's time is the same whether its cutscenes were watched or skipped.
    private void HoldPlayer()
    {
        if (LevelManager.manager is { } manager)
        {
            manager.SetGhostsCanMove(false);
            manager.LevelTimerOn = false;
            holdingGhosts = true;
        }
        if (player is null || LevelManager.manager is null)
        {
            return;
        }
        player.CanMove = false;
        player.canSetTarget = false;
        holdingPlayer = true;
    }

    private void EndCutscene()
    {
        var ended = playing;
        playing = "";
        ReleaseGhosts();
        Object.SetActive(false);
        if (holdingPlayer || level != null)
        {
            holdingPlayer = false;
            level?.SequenceEnded();
        }
        if (ended.Length > 0)
        {
            CutsceneEnded?.Invoke(ended);
        }
    }

    protected override void OnDisable() => ReleaseGhosts();

    private void ReleaseGhosts()
    {
        if (holdingGhosts)
        {
            holdingGhosts = false;
            if (LevelManager.manager is { } manager)
            {
                manager.SetGhostsCanMove(true);
                manager.LevelTimerOn = true;
            }
        }
    }
}
