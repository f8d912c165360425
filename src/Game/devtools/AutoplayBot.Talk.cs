using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

// Talking, as a player new to the village does: a villager who has a scene to play (a cutscene or the
// walk home) is gone to first, once for each such scene; each day, once the lanterns are clean, the
// bot walks up to every villager it can reach and taps them once; it reads every line of a talk, the
// cutscenes' too, to its end (it waits until the line is typed out whole, then taps to go on).
public sealed partial class AutoplayBot
{
    /// <summary>Seconds the bot tries to reach one villager before it leaves them for another day.</summary>
    public const float VillagerPatience = 20f;

    private readonly HashSet<SceneObject> talkedTo = new();
    private readonly HashSet<(SceneObject who, int sequence, bool checkBase, int stage, TimeOfDay time)> beatsTaken = new();
    private (SceneObject who, int sequence, bool checkBase, int stage, TimeOfDay time)? beat;
    private float beatSince;
    private readonly List<string> talks = new();
    private (int stage, TimeOfDay time) talkDay = (-1, TimeOfDay.Day);
    private SceneObject? goingTo;
    private float goingSince;
    private bool inTalk;
    private int linesRead;

    /// <summary>Each talk read to its end, as "stage S: Name (N lines)".</summary>
    public IReadOnlyList<string> Talks => talks;

    /// <summary>While the level's box is talking: wait for each line to be whole, then tap. True while a talk is open.</summary>
    private bool ReadTalk(LevelManager lm)
    {
        // A cutscene's talk is read the same way; its lines are the story's, so none is counted.
        if (lm.CutsceneIsPlaying && lm.cutsceneManager?.GetComponent<Cutscenes.AnimationCommands>()?.dialogBox is { IsTalking: true } told)
        {
            if (told.WaitingForTap && releaseFrame < 0)
            {
                PressScreen(new Vector2(runtime.Screen.width * 0.5f, runtime.Screen.height * 0.88f));
            }
            return true;
        }
        if (lm.dialogueBox is not { } box || !box.IsTalking)
        {
            if (inTalk)
            {
                inTalk = false;
                talks.Add($"stage {lm.levelStageIndex}: {goingTo?.Name ?? "a talk"} ({linesRead} lines)");
                if (goingTo != null)
                {
                    talkedTo.Add(goingTo);
                }
                goingTo = null;
            }
            return false;
        }
        if (!inTalk)
        {
            inTalk = true;
            linesRead = 0;
        }
        if (box.WaitingForTap && releaseFrame < 0)
        {
            linesRead++;
            PressScreen(new Vector2(runtime.Screen.width * 0.5f, runtime.Screen.height * 0.88f));
        }
        return true;
    }

    /// <summary>Goes to a villager who starts a cutscene or the base check, once for each; false when there is none.</summary>
    private bool StoryBeat(PlayerMove player)
    {
        if (level is not { } lm)
        {
            return false;
        }
        if (beat is { } current)
        {
            var script = current.who.GetComponent<NPCScript>();
            var same = script != null && current.who.ActiveInHierarchy && (script.playSequence || script.checkBase)
                && script.sequenceIndex == current.sequence && script.checkBase == current.checkBase;
            if (!same || Now - beatSince > VillagerPatience)
            {
                beatsTaken.Add(current);
                beat = null;
            }
        }
        if (beat is null)
        {
            foreach (var o in runtime.Scenes.FindAllWithTag("NPC"))
            {
                // A villager who walks the character home does so at night, once its lanterns are lit.
                var homeward = lm.timeOfDay == TimeOfDay.Night && lm.lanternsLit >= lm.CurrentLanternGoal;
                if (o.ActiveInHierarchy && o.GetComponent<NPCScript>() is { } s && (s.playSequence || (s.checkBase && homeward))
                    && SelectionOf(o) is not null && OnTheMap(o.Transform.Position2D)
                    && !beatsTaken.Contains((o, s.sequenceIndex, s.checkBase, lm.levelStageIndex, lm.timeOfDay)))
                {
                    beat = (o, s.sequenceIndex, s.checkBase, lm.levelStageIndex, lm.timeOfDay);
                    beatSince = Now;
                    break;
                }
            }
        }
        if (beat is not { } next)
        {
            return false;
        }
        Errand(next.checkBase ? "go home with " + next.who.Name : $"see {next.who.Name}'s scene {next.sequence}");
        VisitAndTap(player, next.who);
        return true;
    }

    /// <summary>By day: walks to the nearest villager not yet talked to today. False when there is none left.</summary>
    private bool TalkToVillagers(LevelManager lm, PlayerMove player)
    {
        if (talkDay != (lm.levelStageIndex, lm.timeOfDay))
        {
            talkDay = (lm.levelStageIndex, lm.timeOfDay);
            talkedTo.Clear();
            goingTo = null;
        }
        if (goingTo is { } current && (!current.ActiveInHierarchy || Now - goingSince > VillagerPatience))
        {
            // Out of reach today (or gone): leave them be.
            talkedTo.Add(current);
            goingTo = null;
        }
        if (goingTo is null)
        {
            goingTo = NearestVillager(player);
            goingSince = Now;
        }
        if (goingTo is not { } villager)
        {
            return false;
        }
        Errand("talk to " + villager.Name);
        VisitAndTap(player, villager);
        return true;
    }

    private SceneObject? NearestVillager(PlayerMove player)
    {
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        var here = player.Transform.Position2D;
        foreach (var o in runtime.Scenes.FindAllWithTag("NPC"))
        {
            // Villagers who start a cutscene or the base check are the story's to use, not the bot's.
            if (!o.ActiveInHierarchy || talkedTo.Contains(o) || o.GetComponent<NPCScript>() is not { playSequence: false, checkBase: false }
                || o.GetComponent<NPCAnimation>() is null || SelectionOf(o) is null || !OnTheMap(o.Transform.Position2D)
                || !Walkable(o.Transform.Position2D + new Vector2(0f, -0.6f), strict: false))
            {
                continue;
            }
            var d = Vector2.Distance(here, o.Transform.Position2D);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }

    // A villager waiting out of sight (along a road off the map) is not there to talk to.
    private bool OnTheMap(Vector2 p)
    {
        if (Grid is not { } g)
        {
            return true;
        }
        var centre = g.Transform.Position2D;
        var half = g.gridWorldSize * 0.5f;
        return MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;
    }

    private void PressScreen(Vector2 screen)
    {
        Presses++;
        feed.MouseMove(screen);
        feed.MouseButton(0, true);
        releaseFrame = runtime.Time.frameCount;
    }
}
