using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Devtools;

// The story side of the bot: it watches each cutscene (tapping through its talks) or holds the
// skip, taps through villagers' talks, seeks out the villager a script is waiting for, and on the
// final day walks out by the level's exit.
public sealed partial class AutoplayBot
{
    private const float OutOfReach = 60f;
    private readonly List<string> cutscenesSeen = new();
    private int holdFrames;
    private bool holdingEsc;

    /// <summary>On a level with a final day, play it too and leave by the exit (else the bot stops when the last night is won).</summary>
    public bool WalkOutOnFinalDay { get; set; }

    /// <summary>Hold the skip on every cutscene instead of watching it.</summary>
    public bool SkipCutscenes { get; set; }

    /// <summary>Each cutscene as it began, in order.</summary>
    public IReadOnlyList<string> CutscenesSeen => cutscenesSeen;

    /// <summary>Called once for each cutscene that begins (its state's name).</summary>
    public event Action<string>? CutsceneStarted;

    private AnimationCommands? watched;

    /// <summary>True when the frame went to the story: a cutscene, a talk to tap through.</summary>
    private bool StoryFrame(LevelManager lm)
    {
        WatchRig(lm);
        if (watched is { Playing.Length: > 0 } rig)
        {
            if (SkipCutscenes)
            {
                HoldSkip();
                return true;
            }
            ReleaseSkip();
            TapThroughTalk(rig.dialogBox);
            return true;
        }
        ReleaseSkip();
        // A talk in play is read (and counted) by the talk reader; a box left open with no talk in it
        // (its closing slide, a talk cut short) is tapped away here.
        if (lm.dialogueBox is { } box && box.Object.ActiveInHierarchy && !box.IsTalking)
        {
            TapThroughTalk(box);
            return true;
        }
        return false;
    }

    private void WatchRig(LevelManager lm)
    {
        var rig = lm.cutsceneManager?.GetComponent<AnimationCommands>();
        if (rig == watched)
        {
            return;
        }
        if (watched != null)
        {
            watched.CutsceneBegan -= Began;
        }
        watched = rig;
        if (rig != null)
        {
            rig.CutsceneBegan += Began;
        }
    }

    private void Began(string cutscene)
    {
        cutscenesSeen.Add(cutscene);
        actions.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Now,7:F1} s  stage {seenStage} {seenTime}: cutscene {cutscene}{(SkipCutscenes ? " (skipped)" : "")}"));
        CutsceneStarted?.Invoke(cutscene);
    }

    // The skip button held down until the rig is done (the skip needs half a second of it); the
    // button shows a moment into a new cutscene, and the press goes down once it does.
    private void HoldSkip()
    {
        if (holdingEsc)
        {
            return;
        }
        if (watched?.GetComponent<CutsceneSkip>()?.button is not { } button || !button.Object.ActiveInHierarchy)
        {
            return;
        }
        feed.MouseMove(button.ScreenRect.center);
        feed.MouseButton(0, true);
        holdingEsc = true;
    }

    private void ReleaseSkip()
    {
        if (holdingEsc)
        {
            feed.MouseButton(0, false);
            holdingEsc = false;
        }
    }

    // A reader's tap every so often: it hurries the line, then moves on once the line is shown.
    private void TapThroughTalk(DialogueBox? box)
    {
        if (box is null || !box.Object.ActiveInHierarchy)
        {
            return;
        }
        holdFrames++;
        if (holdFrames < 12)
        {
            return;
        }
        holdFrames = 0;
        var rect = box.GetComponent<UIRect>();
        var at = rect != null ? rect.ScreenRect.center : new Vector2(runtime.Screen.width / 2f, runtime.Screen.height * 0.85f);
        feed.MouseMove(at);
        feed.MouseButton(0, true);
        releaseFrame = runtime.Time.frameCount;
    }

    /// <summary>Errands the story asks for: a villager a script is waiting on, the way out on the final day.</summary>
    private bool StoryErrand(LevelManager lm, PlayerMove player)
    {
        foreach (var npc in runtime.Scenes.FindAllWithTag("NPC"))
        {
            // Villagers put out of the way (indoors, down the road) are not in reach.
            if (Vector2.Distance(npc.Transform.Position2D, player.Transform.Position2D) > OutOfReach)
            {
                continue;
            }
            // A villager with a cutscene to play, or one who walks the character home once the night's goal is lit.
            var script = npc.GetComponent<NPCScript>();
            var wanted = script is { playSequence: true }
                || (script is { checkBase: true } && lm.timeOfDay == TimeOfDay.Night && lm.lanternsLit >= lm.CurrentLanternGoal);
            if (wanted && npc.ActiveInHierarchy)
            {
                Errand("talk to " + npc.Name);
                VisitAndTap(player, npc);
                return true;
            }
        }
        if (lm.isFinalDay && FindExit() is { } exit)
        {
            Errand("leave by " + exit.Object.Name);
            WalkTowards(player, exit.Bounds.center);
            return true;
        }
        return false;
    }

    private Collider2D? FindExit() => runtime.Scenes.FindComponent<LevelExit>()?.GetComponent<Collider2D>();

    // ---- a night that keeps going wrong ----

    private readonly HashSet<SceneObject> riskyTrees = new();
    private SceneObject? lastTree;
    private int riskyStage = -1;

    /// <summary>
    /// The tree whose branch was taken last before a catch: a player who was caught after taking it
    /// tries another tree first, so a restart does not replay the same losing night.
    /// </summary>
    private void RememberRiskyTree()
    {
        if (lastTree != null)
        {
            riskyTrees.Add(lastTree);
        }
    }

    /// <summary>How far off an awake ghost must be from a tree for its branch to be taken.</summary>
    private const float TreeClearOf = 8f;

    private static bool GhostNear(LevelManager lm, Vector2 p, float within) =>
        ClosestAwake(lm, p) is { } near && near.dist < within && near.ghost.state != Ghosts.PathState.Stunned && !near.ghost.teleporting;

    private SceneObject? SaferTree(LevelManager lm, PlayerMove player)
    {
        if (riskyStage != lm.levelStageIndex)
        {
            riskyStage = lm.levelStageIndex;
            riskyTrees.Clear();
        }
        // A branch taken freezes the character with fright for a moment: a tree with an awake
        // ghost close by is left for later, as a tree that went wrong before is.
        if (riskyTrees.Count == 0 && (NearestTree(lm, player) is not { } nearest || !GhostNear(lm, nearest.Transform.Position2D, TreeClearOf)))
        {
            return NearestTree(lm, player);
        }
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var t in lm.trees)
        {
            if (riskyTrees.Contains(t) || GhostNear(lm, t.Transform.Position2D, TreeClearOf) || t.IsDestroyed || !t.ActiveInHierarchy || t.GetComponent<TreeScript>() is not { picked: false } script || script.stagesToActive > 0)
            {
                continue;
            }
            if (t.Transform.ChildCount < 2 || !t.Transform.GetChild(1).Object.ActiveSelf)
            {
                continue;
            }
            var d = Vector2.DistanceSquared(t.Transform.Position2D, player.Transform.Position2D);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best ?? NearestTree(lm, player);
    }
}
