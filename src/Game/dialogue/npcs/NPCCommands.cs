using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// The lane's villager moves (chapter 2): the innkeeper coming out along the inn road on the first
/// night and moving into the light as lanterns are lit, the trees whose branches the carter took,
/// the innkeeper's boy going to the cart and the cart rolling away. The moves are by fixed offsets
/// from where the scene puts them; 100 units east is out of the level.
/// </summary>
public sealed class NPCCommands : Component
{
    public static readonly Vector2 OutOfScene = new(100f, 0f);

    public LevelManager? level;
    public SceneObject? innkeeper;
    public SceneObject? child;
    public SceneObject? cart;
    public TreeScript?[] treesToDisable = [];

    protected override void Start() => level ??= LevelManager.manager;

    /// <summary>Called by the chapter's lantern and tree scripts as the first night goes on.</summary>
    public void MoveInnkeeper()
    {
        level ??= LevelManager.manager;
        if (level is null || innkeeper is null)
        {
            return;
        }
        var stage = level.levelStageIndex;
        var night = level.timeOfDay == TimeOfDay.Night;
        if (stage == 1 || (stage == 0 && !night))
        {
            Move(innkeeper, OutOfScene);
            return;
        }
        if (stage != 0)
        {
            return;
        }
        var script = innkeeper.GetComponent<NPCScript>();
        switch (level.lanternsLit)
        {
            case 0:
                Move(innkeeper, new Vector2(-99f, 0f));
                if (script != null)
                {
                    script.playSequence = false;
                }
                break;
            case 1 when level.activeGhosts.Count == 0:
                // Off and on again so that her contacts and regions start fresh at the new place.
                innkeeper.SetActive(false);
                Move(innkeeper, new Vector2(-3f, 3f));
                innkeeper.SetActive(true);
                if (script != null)
                {
                    script.npcID = 1;
                }
                if (innkeeper.Transform.ChildCount > 2)
                {
                    innkeeper.Transform.GetChild(2).Object.SetActive(false);
                }
                break;
            case 1:
                if (script != null)
                {
                    script.npcID = 2;
                }
                break;
            case 2:
                if (script != null)
                {
                    script.npcID = 0;
                }
                break;
        }
    }

    /// <summary>Animation event: these trees have nothing to give.</summary>
    public void DisableTrees()
    {
        foreach (var tree in treesToDisable)
        {
            if (tree != null)
            {
                tree.picked = true;
            }
        }
    }

    /// <summary>Animation event: the boy steps up to the cart, touching him plays his goodbye, his mother goes back to the inn.</summary>
    public void MoveChild()
    {
        if (child != null)
        {
            Move(child, new Vector2(0f, 1f));
            if (child.GetComponent<NPCScript>() is { } script)
            {
                script.sequenceIndex = 1;
                script.playSequence = true;
            }
            child.GetComponentInChildren<SelectableRegion>(includeInactive: true)?.Reset();
        }
        if (innkeeper != null)
        {
            Move(innkeeper, OutOfScene);
        }
    }

    /// <summary>Animation event: the cart rolls away with the boy on it.</summary>
    public void MoveCart()
    {
        if (cart != null)
        {
            Move(cart, OutOfScene);
        }
        if (child != null)
        {
            Move(child, OutOfScene);
        }
    }

    private static void Move(SceneObject o, Vector2 by) => o.Transform.Position2D += by;
}
