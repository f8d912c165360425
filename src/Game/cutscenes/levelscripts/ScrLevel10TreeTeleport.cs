using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Audio;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// On a tree of the dream chapter: taking its branch puts out its evil lantern's lure, makes that
/// the point a restart returns to, and carries the character away through a black screen that holds
/// a cutscene or a talk. The character's home is where it wakes.
/// </summary>
/// <remarks>
/// The lantern is put out before the snapshot, so a restart after this keeps it a plain lantern
/// waiting for the branch the character now holds.
/// </remarks>
public sealed class ScrLevel10TreeTeleport : Component, IBranchPickEvent
{
    public SceneObject? destinationPoint;
    public Vector2 targetOffset;
    public SceneObject? bg;
    public LanternEvil? lantern;
    public int sequenceIndex;
    /// <summary>The black screen holds a cutscene; otherwise it holds cutscene talk <see cref="sequenceIndex"/>.</summary>
    public bool sequence;
    /// <summary>The cues the talk's end switches the music to (cue 1); none restarts the level's music.</summary>
    public MusicCues? cues;
    /// <summary>This object's own cues: cue 0 starts with the talk's fade.</summary>
    public MusicCues? startCues;

    /// <summary>The cue of <see cref="cues"/> the music takes when the talk is over.</summary>
    public const int ReturnCue = 1;

    protected override void Start()
    {
        startCues ??= GetComponent<MusicCues>();
    }

    public void BranchEvent()
    {
        var level = LevelManager.manager;
        if (level is null)
        {
            return;
        }
        lantern?.ExtinguishEvil();
        level.SaveLanterns();
        level.ResetObjects();
        var to = destinationPoint?.Transform.Position2D ?? Transform.Position2D;
        if (sequence)
        {
            StartRoutine(level.TeleportSequence(to, targetOffset, bg, Vector2.Zero, sequenceIndex));
        }
        else
        {
            startCues?.PlayMusicCue(0);
            StartRoutine(level.TeleportDialogue(to, targetOffset, bg, Vector2.Zero, sequenceIndex, cues, ReturnCue));
        }
        if (Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>() is { } player)
        {
            player.HomePos = to;
        }
    }
}
