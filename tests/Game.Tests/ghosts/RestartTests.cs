/*
 * Checks what LevelManager.Lose puts back, with and without an earlier snapshot. The nested Night
 * builds a small night scene with a player, three trees in group 0 and tallies made by SetGroups;
 * a test then dirties that state by hand, calls Lose and runs frames until the delayed parts of
 * the restart have happened. The tallies in TreeScript are static and outlive a scene, so a Night
 * must be built before they are touched, and it is disposed at the end of its test.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class RestartTests
{
    private sealed class Night : IDisposable
    {
        public Night()
        {
            Scene = new GhostScene("............", "............", "............", "............");
            Scene.WanderNode(11, 0);
            Scene.WanderNode(11, 3);
            Level.timeOfDay = TimeOfDay.Night;
            Scene.PutPlayer(Scene.At(0, 0));
            Player = Scene.Player.AddComponent<PlayerMove>();
            var trees = new[] { Tree(), Tree(), Tree() };
            // The trees, the saved flags and the time of day are assigned after this frame, so
            // start-up cannot overwrite them.
            Scene.Host.Frame(); // the level manager's own start-up first
            Level.timeOfDay = TimeOfDay.Night;
            Level.trees = trees;
            Level.treesSaved = new bool[3];
            // One group of three trees with a ghost limit of 5, which also gives the static
            // tallies one fresh slot.
            TreeScript.SetGroups([3], 5);
        }

        public GhostScene Scene { get; }
        public LevelManager Level => Scene.Level;
        public PlayerMove Player { get; }
        public TreeScript TreeAt(int i) => Level.trees[i].GetComponent<TreeScript>()!;

        private SceneObject Tree()
        {
            var obj = new SceneObject(Scene.Runtime, "Tree") { Tag = TreeScript.TreeTag };
            for (var i = 0; i < 6; i++)
            {
                new SceneObject(Scene.Runtime, $"child {i}").Transform.SetParent(obj.Transform, false);
            }
            obj.AddComponent(new TreeScript { treeGroup = 0 });
            return obj;
        }

        /// <summary>
        /// Marks a tree as picked by writing its state directly instead of calling PickBranch, so
        /// no ghost can be released by chance. The picked flag, the hidden second child and the
        /// group tally must change together, because the tests check that a restart reverts them.
        /// Unless keep is set, the player's hands are emptied.
        /// </summary>
        public void Pick(int i, bool keep = false)
        {
            var tree = TreeAt(i);
            tree.picked = true;
            tree.Transform.GetChild(1).Object.SetActive(false);
            TreeScript.pickedInGroup[0]++;
            if (!keep)
            {
                Player.branchesHeld = 0;
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_restart_without_a_snapshot_kills_every_ghost_unpicks_every_tree_and_refills_the_salt()
    {
        using var night = new Night();
        var ghosts = new[] { night.Scene.Ghost(5, 1), night.Scene.Ghost(8, 2) };
        night.Pick(0);
        night.Pick(2);
        // Ghosts made through the scene do not pass through a tree, so their tally has to be set
        // by hand.
        TreeScript.ghostsInGroup[0] = 2;
        night.Level.salt = 1;
        night.Scene.Host.Frames(2);

        night.Level.Lose();
        night.Scene.Host.Frames(2);

        Assert.Empty(night.Level.activeGhosts);
        Assert.All(ghosts, g => Assert.True(g.Object.IsDestroyed));
        Assert.All(night.Level.trees, t => Assert.False(t.GetComponent<TreeScript>()!.picked));
        Assert.Equal([0], TreeScript.pickedInGroup);
        Assert.Equal([0], TreeScript.ghostsInGroup);
        Assert.Equal(night.Level.maxSalt, night.Level.Salt);
        // Two frames after the loss the player is still held; the 0.55 seconds that follow cover
        // the delay before movement returns.
        Assert.False(night.Player.canMove);
        night.Scene.Host.Seconds(0.55f);
        Assert.True(night.Player.canMove);
    }

    [Fact]
    public void With_a_two_ghost_snapshot_and_three_ghosts_out_the_third_is_killed_and_the_others_go_back_to_their_starts()
    {
        using var night = new Night();
        var first = night.Scene.Ghost(5, 1);
        var second = night.Scene.Ghost(8, 2);
        TreeScript.ghostsInGroup[0] = 2;
        night.Scene.Host.Frame();
        night.Level.SaveLanterns(); // scripts save both; without it the trees' reset zeroes every tally
        night.Level.SaveGhosts();
        var third = night.Scene.Ghost(9, 3);
        TreeScript.ghostsInGroup[0] = 3;
        night.Scene.Host.Frame();
        var starts = new[] { first.initPos, second.initPos };
        // Both ghosts are pushed off their starts, so finding them back there can only be the work
        // of the restart.
        first.Transform.Position2D += new Vector2(1.5f, 0.5f);
        second.Transform.Position2D += new Vector2(-2f, 1f);

        night.Level.Lose(); // the black-screen step runs at once
        Assert.Equal(starts[0], first.Transform.Position2D);
        Assert.Equal(starts[1], second.Transform.Position2D);
        night.Scene.Host.Frames(2);

        Assert.Equal([first.Object, second.Object], night.Level.activeGhosts);
        Assert.True(third.Object.IsDestroyed);
        Assert.False(first.Object.IsDestroyed);
        Assert.Equal(2, night.Scene.Count("saved ghost"));
        Assert.Equal([2], TreeScript.ghostsInGroup);
    }

    [Fact]
    public void A_lantern_snapshot_restores_the_picked_trees_and_hands_the_branch_back_after_half_a_second()
    {
        using var night = new Night();
        night.Pick(1);
        // Pick has just emptied the hands, so the branch is put back before the snapshot records
        // it. The later Pick(2) empties them again and lies outside the snapshot, so a restart
        // must undo it.
        night.Player.branchesHeld = 1;
        night.Level.SaveLanterns();
        night.Pick(2);

        night.Level.Lose();
        night.Scene.Host.Frames(2);
        Assert.Equal([false, true, false], night.Level.trees.Select(t => t.GetComponent<TreeScript>()!.picked));
        Assert.True(night.TreeAt(2).Transform.GetChild(1).Object.ActiveSelf);
        Assert.Equal([1], TreeScript.pickedInGroup);

        // Emptied once more after the restart's first frames, so the 1 found later comes from the
        // delayed step.
        night.Player.branchesHeld = 0;
        night.Scene.Host.Seconds(0.55f);
        Assert.Equal(1, night.Player.branchesHeld);
        Assert.Contains("reset branch", night.Scene.Lines);
    }
}
