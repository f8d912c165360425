using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Core;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

// The night's restart after a catch, the snapshots level scripts take mid-night so that a restart
// returns to that point, and the level's end.
public sealed partial class LevelManager
{
    /// <summary>How many times the player was caught in this level (the autoplay bot's tally reads it).</summary>
    public int TimesCaught { get; private set; }

    /// <summary>What a restart now returns to (see <see cref="RestartSnapshot"/>).</summary>
    public RestartSnapshot Snapshot => new(lanternsSaved, savedLanterns, treesSaved, savePlayerBranch, ghostsSaved, savedGhosts.Length);

    /// <summary>The player was caught: the night starts over (from the snapshot, if one was taken).</summary>
    public void Lose()
    {
        TimesCaught++;
        StartRoutine(nameof(RestartStage));
    }

    /// <summary>
    /// Behind a black screen: registered objects reset, ghosts killed or put back, trees unpicked or
    /// restored, salt refilled, the player home; half a second later the screen fades in and the
    /// player may move. The stage and the time of day stay as they are.
    /// </summary>
    public IEnumerator<Wait> RestartStage()
    {
        var player = RestartPlayer;
        if (player != null)
        {
            player.CanMove = false;
            player.StopActions();
        }
        CheckNPCs();
        ClearPlayerSpriteOffsets();
        if (fadePlane != null)
        {
            fadePlane.color = Color.Black;
            fadePlane.Enabled = true;
        }
        Restarting = true;
        ResetObjects();
        Restarting = false;
        RestartGhosts();
        RestartTrees();
        RefillSalt();
        dirtyLanterns = 0;
        lanternsLit = 0;
        RestartLanterns();
        ResetPools();
        RestartVillagers();
        player?.CheckSaltBags();
        if (player != null)
        {
            foreach (var offset in player.Object.GetComponentsInChildren<Presentation.SpriteOffset>(includeInactive: true))
            {
                offset.ResetOffset();
            }
        }
        player?.ReturnHome();
        ReturnCameraHome();
        yield return Wait.Seconds(0.5f);

        if (Snapshot.BranchBack && player != null)
        {
            Log.Debug("reset branch");
            player.branchesHeld = 1;
            ShowPlayerBranch(player);
        }
        FadePlaneIn(0.5f);
        Invoke(nameof(DisableFadePlane), 0.5f);
        if (player != null)
        {
            player.CanMove = true;
        }
    }

    // With a ghost snapshot the first ghosts (as many as were saved) go back to their starts and the
    // rest are killed; without one every ghost is killed.
    private void RestartGhosts()
    {
        var snapshot = Snapshot;
        if (snapshot.GhostsSaved)
        {
            var kept = new List<SceneObject>(snapshot.SavedGhostCount);
            for (var i = 0; i < activeGhosts.Count; i++)
            {
                var obj = activeGhosts[i];
                if (obj is null || obj.IsDestroyed)
                {
                    continue;
                }
                var ghost = obj.GetComponent<Ghost>();
                if (snapshot.GhostStays(i))
                {
                    Log.Debug("saved ghost");
                    ghost?.ResetPos();
                    kept.Add(obj);
                }
                else if (ghost != null)
                {
                    ghost.Kill();
                }
                else
                {
                    Runtime.Scenes.Destroy(obj);
                }
            }
            activeGhosts.Clear();
            activeGhosts.AddRange(kept);
            TreeScript.LoadGhosts();
            return;
        }
        foreach (var obj in activeGhosts)
        {
            if (obj is null || obj.IsDestroyed)
            {
                continue;
            }
            if (obj.GetComponent<Ghost>() is { } ghost)
            {
                ghost.Kill();
            }
            else
            {
                Runtime.Scenes.Destroy(obj);
            }
        }
        activeGhosts.Clear();
    }

    private void RestartTrees()
    {
        var snapshot = Snapshot;
        if (snapshot.LanternsSaved)
        {
            for (var i = 0; i < trees.Length; i++)
            {
                if (trees[i]?.GetComponent<TreeScript>() is not { } tree)
                {
                    continue;
                }
                tree.picked = snapshot.TreePicked(i);
                if (tree.Transform.ChildCount > 1)
                {
                    tree.Transform.GetChild(1).Object.SetActive(!tree.picked);
                }
            }
            TreeScript.LoadPicked();
            return;
        }
        foreach (var obj in trees)
        {
            if (obj?.GetComponent<TreeScript>() is { } tree)
            {
                tree.SetTreeState();
                tree.picked = false;
            }
        }
        TreeScript.ResetGroups();
    }

    /// <summary>Level scripts: a restart from now on returns to these lanterns, trees and the branch in hand.</summary>
    public void SaveLanterns()
    {
        lanternsSaved = true;
        SaveLanternStates();
        foreach (var lantern in lanternScripts)
        {
            (lantern as LanternEvil)?.SaveLayout();
        }
        savePlayerBranch = RestartPlayer is { branchesHeld: > 0 };
        if (treesSaved.Length != trees.Length)
        {
            treesSaved = new bool[trees.Length];
        }
        for (var i = 0; i < trees.Length; i++)
        {
            treesSaved[i] = trees[i]?.GetComponent<TreeScript>() is { picked: true };
        }
        TreeScript.SavePicked();
    }

    /// <summary>Level scripts: a restart from now on keeps the ghosts that are out now.</summary>
    public void SaveGhosts()
    {
        ghostsSaved = true;
        savedGhosts = activeGhosts.ToArray();
        TreeScript.SaveGhosts();
    }

    private void DisableFadePlane()
    {
        if (fadePlane != null)
        {
            fadePlane.Enabled = false;
        }
    }

    private PlayerMove? RestartPlayer =>
        playerMove ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();

    /// <summary>
    /// The lanterns of this stage (those already active): with a snapshot each gets its saved lit
    /// state and loses its salt rings, and the grid is made again from the lights now standing;
    /// without one each is put out, cleaned and clears its light area on the grid.
    /// </summary>
    private void RestartLanterns()
    {
        var snapshot = Snapshot;
        for (var i = 0; i < lanterns.Length; i++)
        {
            if (LanternAt(i) is not { stagesToActive: < 1 } lantern)
            {
                continue;
            }
            if (snapshot.LanternsSaved)
            {
                lantern.IsLit = snapshot.LanternLit(i);
                lantern.ClearRings();
                continue;
            }
            lantern.ExtinguishFlame();
            lantern.stagesToActive -= 1;
            if (RestartSnapshot.DirtyAfterRestart(lantern.stagesToActive))
            {
                dirtyLanterns += 1;
            }
            lantern.CleanLantern();
            Log.Debug(lanterns[i].Name);
            lantern.UpdateGrid();
        }

        lanternsLit = snapshot.LitLanterns;
        if (snapshot.LanternsSaved)
        {
            RebuildGrid();
        }
        if (lanternUI != null)
        {
            lanternUI.ShowNoneLit();
            lanternUI.UpdateLanterns(); // and up to what a snapshot kept lit
        }
    }

    private Lantern? LanternAt(int i)
    {
        if (i < lanternScripts.Length && lanternScripts[i] is { } known)
        {
            return known;
        }
        return lanterns[i] is { IsDestroyed: false } obj ? Lantern.Of(obj) : null;
    }

    /// <summary>The lanterns' part of <see cref="SaveLanterns"/>: which lantern is lit.</summary>
    private void SaveLanternStates()
    {
        if (savedLanterns.Length != lanterns.Length)
        {
            savedLanterns = new bool[lanterns.Length];
        }
        for (var i = 0; i < lanterns.Length; i++)
        {
            savedLanterns[i] = LanternAt(i) is { lit: true };
        }
    }

    /// <summary>Villager snapshot: whether one was taken, and per villager its position, its tag and, for a talking tree, whether it has given its branch.</summary>
    public bool npcsSaved;
    public SceneObject[] savedNPCs = [];
    public Vector2[] savedNPCPositions = [];
    public string[] savedNPCTags = [];
    public NPCTree?[] savedNPCTrees = [];
    public bool[] savedNPCTreesPicked = [];

    /// <summary>A restart from now on puts these villagers back where they stand now, with their tags.</summary>
    public void SaveNPCs(SceneObject[] villagers)
    {
        npcsSaved = true;
        savedNPCs = villagers.ToArray();
        savedNPCPositions = new Vector2[savedNPCs.Length];
        savedNPCTags = new string[savedNPCs.Length];
        savedNPCTrees = new NPCTree?[savedNPCs.Length];
        savedNPCTreesPicked = new bool[savedNPCs.Length];
        for (var i = 0; i < savedNPCs.Length; i++)
        {
            if (savedNPCs[i] is { IsDestroyed: false } npc)
            {
                savedNPCPositions[i] = npc.Transform.Position2D;
                savedNPCTags[i] = npc.Tag;
                savedNPCTrees[i] = npc.GetComponent<NPCTree>();
                savedNPCTreesPicked[i] = savedNPCTrees[i] is { picked: true };
            }
        }
    }

    /// <summary>
    /// Villagers of a villager snapshot get their positions and tags back, and a talking tree that
    /// gave its branch after the snapshot has it again to give (the branch itself went with the catch).
    /// </summary>
    private void RestartVillagers()
    {
        if (!npcsSaved)
        {
            return;
        }
        for (var i = 0; i < savedNPCs.Length; i++)
        {
            // A villager removed since the snapshot has nothing to go back to.
            if (savedNPCs[i] is not { IsDestroyed: false } npc)
            {
                continue;
            }
            npc.Transform.Position2D = savedNPCPositions[i];
            npc.Tag = savedNPCTags[i];
            if (i < savedNPCTrees.Length && savedNPCTrees[i] is { IsDestroyed: false } tree)
            {
                tree.picked = savedNPCTreesPicked[i];
            }
        }
    }

    /// <summary>The stick in the character's hand after the branch was handed back.</summary>
    private static void ShowPlayerBranch(PlayerMove player) => player.UpdateStick();

    private bool finalPhaseLoseLogged;

    /// <summary>
    /// Caught in the last phase of the final chapter. That chapter's scripts are not built yet, so
    /// this says so once and restarts the night the ordinary way.
    /// </summary>
    public IEnumerator<Wait> FinalPhaseLose()
    {
        if (!finalPhaseLoseLogged)
        {
            finalPhaseLoseLogged = true;
            Log.Info("FinalPhaseLose is not built yet");
        }
        yield return Wait.For(RestartStage());
    }

    /// <summary>Keeps the level's time and goes on to the next level.</summary>
    public void NextLevel()
    {
        levelFinished = true;
        if (GameManager.manager is { } game)
        {
            game.SaveLevelTime(levelTimer);
            game.LoadNextLevel();
        }
    }
}
