using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// Chapter 1's own cutscene commands (on the rig beside its <see cref="AnimationCommands"/>):
/// lanterns and trees that become what they are, Albert going indoors and coming back, the base,
/// his hand lantern and the window lights of dusk.
/// </summary>
public sealed class ScrLevel1AnimationCommands : Component
{
    public const string TreeTag = "Tree";
    public const string NpcTag = "NPC";
    /// <summary>How far Albert is put out of the way while he is indoors.</summary>
    public static readonly Vector3 IndoorsOffset = new(0f, -100f, 0f);

    public SceneObject? lanterns;
    public SceneObject? trees;
    public SceneObject? baseRegion;
    public SceneObject? flameSprite;
    public NPCScript? albertNPC;
    public SceneObject[] windowLights = [];
    public GridGen? grid;

    public void ChangeLanternsToLanterns()
    {
        foreach (var lantern in ChapterLanterns())
        {
            lantern.ChangeToLantern();
        }
    }

    public void ChangeTreesToTrees() => TagTrees(TreeTag);

    /// <summary>The trees answer as villagers until Albert shows the first wick; without Albert they stay trees.</summary>
    public void ChangeTreesToNPCs()
    {
        if (albertNPC is null)
        {
            Log.Error($"{Object.Path}: no Albert to show the first wick, so the trees stay trees");
            return;
        }
        TagTrees(NpcTag);
    }

    private void TagTrees(string tag)
    {
        if (trees is null)
        {
            return;
        }
        // The first stage's layout holds more than trees (the village sack stands there too): only
        // what is a tree or answers as one changes, or the sack would stop being a sack.
        for (var i = 0; i < trees.Transform.ChildCount; i++)
        {
            var child = trees.Transform.GetChild(i).Object;
            if (child.Tag is TreeTag or NpcTag)
            {
                child.Tag = tag;
            }
        }
    }

    public void ActivateBase()
    {
        baseRegion?.SetActive(true);
        if (albertNPC != null)
        {
            albertNPC.Transform.Position += IndoorsOffset;
        }
    }

    /// <summary>The base waits for Albert's word; a scene without Albert keeps it open, so the day can still end.</summary>
    public void DeactivateBase()
    {
        if (albertNPC is null)
        {
            Log.Error($"{Object.Path}: no Albert to send Edgar home, so the base stays open");
            return;
        }
        baseRegion?.SetActive(false);
    }

    public void CheckBase()
    {
        if (LevelManager.manager is { } level)
        {
            StartRoutine(level.CheckBase());
        }
        baseRegion?.SetActive(true);
    }

    /// <summary>Albert comes back out with a light of his own and lights all of today's lanterns but the first.</summary>
    public void ReturnAlbert()
    {
        if (albertNPC != null)
        {
            albertNPC.Transform.Position -= IndoorsOffset;
            albertNPC.npcID = 3;
            albertNPC.sequenceIndex = 2;
            albertNPC.playSequence = true;
        }
        var level = LevelManager.manager;
        // Lanterns that have not come out yet (later days' ones in the same group) stay dark.
        var chapterLanterns = LanternParts();
        for (var i = 1; i < chapterLanterns.Count; i++)
        {
            if (chapterLanterns[i].stagesToActive > 0)
            {
                continue;
            }
            chapterLanterns[i].IsLit = true;
            level?.AddLantern();
        }
        level?.UpdateLanternUIQuick();
    }

    public void AlbertNPCChange1()
    {
        if (albertNPC != null)
        {
            albertNPC.playSequence = false;
            albertNPC.npcID = 2;
        }
    }

    public void AlbertNPCChange2()
    {
        if (albertNPC != null)
        {
            albertNPC.playSequence = false;
            albertNPC.npcID = 3;
        }
    }

    /// <summary>
    /// From the second day on Albert just talks: the first night's walk home (his base check) and
    /// his cutscenes are over, so a touch no longer holds the character for a check that cannot end
    /// the day.
    /// </summary>
    public void AlbertTalksByDay()
    {
        if (albertNPC != null)
        {
            albertNPC.checkBase = false;
            albertNPC.playSequence = false;
        }
    }

    public void ToggleFlameSprite() => flameSprite?.SetActive(!flameSprite.ActiveSelf);

    public void DisableWindowLights()
    {
        foreach (var light in windowLights)
        {
            light.SetActive(false);
        }
    }

    public void UpdateGrid() => grid?.CreateGrid();

    private List<ScrLevel1Lantern> ChapterLanterns()
    {
        var found = new List<ScrLevel1Lantern>();
        lanterns?.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    private List<Lantern> LanternParts()
    {
        var found = new List<Lantern>();
        lanterns?.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }
}
