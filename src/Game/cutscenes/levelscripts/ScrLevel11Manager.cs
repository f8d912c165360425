using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// The woods chapter's manager on the level manager's object: the map grid the creeping walls snap
/// to, their speed, and the branch trees they put back when they catch the player.
/// Built so far: the grid conversions, the walls' speed, the trees and the branches held. The
/// chapter's own moments (the swamp lantern, sunrise, the objects shown and the layout switch) come
/// with its level scripts and log that they are not built yet.
/// </summary>
public sealed class ScrLevel11Manager : Component
{
    public const float TileSize = 2f;

    /// <summary>Width and height of the current layout's tile map, in tiles; the map is centred on the origin.</summary>
    public int mapWidth = 40;
    public int mapHeight = 30;
    public SceneObject? currentLayout;
    public Color morningColor = Color.White;
    public Color nightColor = Color.White;
    public List<CreepingTrees> creepingTrees = new();
    public TreeScript[] trees = [];
    public List<bool> treesActive = new();
    public int branchesHeld;
    private bool reportedNotBuilt;

    public int BranchesHeld
    {
        get => branchesHeld;
        set => branchesHeld = value;
    }

    /// <summary>Keeps the trees, remembers which were picked, and gives them the night's colour.</summary>
    public TreeScript[] Trees
    {
        set
        {
            trees = value;
            treesActive.Clear();
            foreach (var tree in trees)
            {
                treesActive.Add(tree.picked);
                foreach (var r in tree.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                {
                    r.color = nightColor;
                }
            }
        }
    }

    /// <summary>The map cell of a world point; points off the map go to its edge cells.</summary>
    public Vector2 PointToMapGrid(Vector2 p)
    {
        float w = mapWidth, h = mapHeight;
        var gx = MathF.Round(Math.Clamp((0.5f * p.X + 0.5f * w) / w, 0f, 1f) * (w - 1f), MidpointRounding.ToEven);
        var gy = MathF.Round(Math.Clamp((0.5f * p.Y + 0.5f * h) / h, 0f, 1f) * (h - 1f), MidpointRounding.ToEven);
        return new Vector2(gx, gy);
    }

    /// <summary>The world centre of a map cell.</summary>
    public Vector2 GridToWorldPoint(Vector2 g) =>
        new((g.X - 0.5f * mapWidth) * TileSize + 1f, (g.Y - 0.5f * mapHeight) * TileSize + 1f);

    public void AddCreepingTreeSpeed(float amount)
    {
        foreach (var wall in creepingTrees)
        {
            wall.AddSpeed(amount);
        }
    }

    public void SubtractCreepingTreeSpeed(float amount)
    {
        foreach (var wall in creepingTrees)
        {
            wall.SubtractSpeed(amount);
        }
    }

    /// <summary>A caught player: the trees go back to what they were when the night's trees were recorded.</summary>
    public void ResetTrees()
    {
        for (var i = 0; i < trees.Length && i < treesActive.Count; i++)
        {
            trees[i].picked = treesActive[i];
            if (!treesActive[i])
            {
                trees[i].SetTreeState();
            }
        }
    }

    public void Sunrise(float time) => NotBuilt(nameof(Sunrise) + " (" + time + " s)");

    public void NightColor() => NotBuilt(nameof(NightColor));

    public void ShowObjects() => NotBuilt(nameof(ShowObjects));

    public void SwitchLayouts() => NotBuilt(nameof(SwitchLayouts));

    private void NotBuilt(string what)
    {
        if (!reportedNotBuilt)
        {
            reportedNotBuilt = true;
            Log.Info("ScrLevel11Manager." + what + " is not built yet");
        }
    }
}
