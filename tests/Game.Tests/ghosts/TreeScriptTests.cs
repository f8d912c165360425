/*
 * Tests picking branches from TreeScript trees: when a ghost comes out, how a group's picks and
 * ghosts are tallied, and how the tallies are saved, loaded and reset. A test calls SetGroups with
 * the group sizes and the ghost limit, makes trees through the nested Night, and picks them with
 * its player and ghost template. The tallies are static and shared by the trees of a group, so
 * SetGroups comes before the first pick. The last test covers trees that stay dormant for some day
 * starts.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class TreeScriptTests
{
    private sealed class Night : IDisposable
    {
        public Night()
        {
            Scene = new GhostScene("..........", "..........", "..........", "..........");
            Scene.WanderNode(9, 0);
            Scene.Level.timeOfDay = TimeOfDay.Night;
            Player = Scene.Player.AddComponent<PlayerMove>();
            Template = new SceneObject(Scene.Runtime, "GhostTemplate") { Tag = Ghost.GhostTag };
            Template.AddComponent<Ghost>();
            // Switched off so that the template itself does not act as a ghost; the ghosts
            // released from it are expected to be active.
            Template.SetActive(false);
        }

        public GhostScene Scene { get; }
        public PlayerMove Player { get; }
        public SceneObject Template { get; }

        /// <summary>
        /// Makes a tree that releases with certainty unless told otherwise, because the default
        /// curve is 1 everywhere. Tests that need another outcome pass a curve or one of the two
        /// ghost flags. The six children give code that reaches a child by index something to find.
        /// </summary>
        public TreeScript Tree(int group, Curve? curve = null, bool containsGhost = false, bool noGhost = false)
        {
            var obj = new SceneObject(Scene.Runtime, "Tree") { Tag = TreeScript.TreeTag };
            for (var i = 0; i < 6; i++)
            {
                new SceneObject(Scene.Runtime, $"child {i}").Transform.SetParent(obj.Transform, false);
            }
            obj.Transform.Position2D = Scene.At(5, 3);
            var tree = obj.AddComponent(new TreeScript
            {
                treeGroup = group,
                chanceCurve = curve ?? Always,
                containsGhost = containsGhost,
                noGhost = noGhost,
            }) as TreeScript;
            return tree!;
        }

        /// <summary>The player takes the branch and hands it on (so it may pick the next one).</summary>
        public void Pick(TreeScript tree)
        {
            tree.PickBranch(Template, Player);
            // A player with a branch in hand is refused by the next tree, so without this a second
            // Pick would change nothing.
            Player.branchesHeld = 0;
        }

        public int Ghosts => Scene.Level.activeGhosts.Count;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Flat at 1, so a pick releases a ghost whatever share of the group has been picked, as long
    /// as the limit allows it.
    /// </summary>
    private static Curve Always => new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    private static Curve Never => new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
    /// <summary>
    /// A straight line from 0 to 1, with tangents of 1 at both ends, so the chance equals the
    /// picked share: a share of 0.5 reads as 0.5.
    /// </summary>
    private static Curve Rising => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    [Fact]
    public void Chance_picks_release_ghosts_until_the_group_limit_and_count_the_picks()
    {
        using var night = new Night();
        TreeScript.SetGroups([3], 2);
        var trees = new[] { night.Tree(0), night.Tree(0), night.Tree(0) };
        foreach (var t in trees)
        {
            night.Pick(t);
        }
        Assert.Equal(2, night.Ghosts); // the third tree is past the limit
        Assert.Equal([3], TreeScript.pickedInGroup);
        Assert.Equal([2], TreeScript.ghostsInGroup);
        // This line belongs to the third pick: it already counts itself among the 3 picks and
        // shows the 2 ghosts that fill the limit.
        Assert.Contains(night.Scene.Lines, l => l.StartsWith("Picked in group: 3 Ghosts in group: 2 Base chance: 1Mult: 1 Val: ", StringComparison.Ordinal));
        Assert.Equal("Active Ghosts: 2", night.Scene.Lines.Last(l => l.StartsWith("Active", StringComparison.Ordinal)));
        Assert.True(night.Scene.Level.activeGhosts.TrueForAll(g => g.GetComponent<Ghost>()!.treeGroup == 0 && g.ActiveSelf));
    }

    /// <summary>
    /// Group 0 has four trees, so its second pick reads the curve at 2/4 and gets a base chance of
    /// 0.5. The pick in group 1 falls between the two and must not shift that share. The number of
    /// ghosts is left out of the match, because the first pick, at a chance of 0.25, may or may not
    /// have released one.
    /// </summary>
    [Fact]
    public void The_counters_are_shared_by_the_group_and_the_curve_is_read_at_the_picked_share()
    {
        using var night = new Night();
        TreeScript.SetGroups([4, 1], 5);
        var a = night.Tree(0, Rising);
        var b = night.Tree(0, Rising);
        var other = night.Tree(1, Never);
        night.Pick(a);
        night.Pick(other);
        night.Pick(b);
        Assert.Equal([2, 1], TreeScript.pickedInGroup);
        Assert.Contains(night.Scene.Lines, l => l.StartsWith("Picked in group: 2 Ghosts in group: ", StringComparison.Ordinal) && l.Contains("Base chance: 0.5Mult: 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is 0 and the first tree's curve is 0, so the one ghost can only come from
    /// containsGhost. The second tree has a certain curve, yet noGhost stops it. Neither pick
    /// enters the group tallies, which keeps such trees out of the share that drives the chance.
    /// </summary>
    [Fact]
    public void A_ghost_tree_releases_past_the_limit_without_counting_and_a_sparkling_tree_never_releases()
    {
        using var night = new Night();
        TreeScript.SetGroups([1], 0);
        night.Pick(night.Tree(0, Never, containsGhost: true));
        night.Pick(night.Tree(0, Always, noGhost: true));
        Assert.Equal(1, night.Ghosts);
        Assert.Equal([0], TreeScript.pickedInGroup);
        Assert.Equal([0], TreeScript.ghostsInGroup);
    }

    /// <summary>
    /// Counts the calls that a pick makes to the event component on the tree's own object.
    /// </summary>
    private sealed class Hook : Component, IBranchPickEvent
    {
        public int calls;
        public void BranchEvent() => calls++;
    }

    /// <summary>
    /// The two refusals are tested apart. The tree called full is refused because a branch is in
    /// hand. The other tree is picked once and then tried again with empty hands, so its picked
    /// state must be the reason for the second refusal. One event call, one tallied pick and one
    /// ghost show that the refusals had no side effects.
    /// </summary>
    [Fact]
    public void A_second_pick_or_a_pick_with_a_branch_in_hand_changes_nothing()
    {
        using var night = new Night();
        TreeScript.SetGroups([2], 5);
        var tree = night.Tree(0);
        var hook = tree.Object.AddComponent<Hook>();
        var full = night.Tree(0);
        night.Player.branchesHeld = 1;
        full.PickBranch(night.Template, night.Player);
        Assert.False(full.picked);

        night.Player.branchesHeld = 0;
        tree.PickBranch(night.Template, night.Player);
        Assert.Equal(1, night.Player.branchesHeld);
        night.Player.branchesHeld = 0;
        tree.PickBranch(night.Template, night.Player);

        Assert.Equal(1, hook.calls);
        Assert.Equal(0, night.Player.branchesHeld);
        Assert.Equal([1], TreeScript.pickedInGroup);
        Assert.Equal(1, night.Ghosts);
    }

    /// <summary>
    /// With a certain curve and room for one ghost, the pick is bound to release. The player is
    /// then both scared and unable to move, and 2.1 seconds is just past the end of that state.
    /// </summary>
    [Fact]
    public void A_release_scares_the_player_for_two_seconds()
    {
        using var night = new Night();
        TreeScript.SetGroups([1], 1);
        night.Pick(night.Tree(0));
        Assert.True(night.Player.Scared);
        Assert.False(night.Player.canMove);
        night.Scene.Host.Seconds(2.1f);
        Assert.False(night.Player.Scared);
        Assert.True(night.Player.canMove);
    }

    /// <summary>
    /// The limit of 1 lets the first pick release a ghost and stops the second. Picks therefore go
    /// from 1 to 2 and back to 1 on loading, while the ghost tally stays at 1 until ResetGroups
    /// clears both.
    /// </summary>
    [Fact]
    public void Snapshots_restore_the_counters_and_a_reset_zeroes_them()
    {
        using var night = new Night();
        TreeScript.SetGroups([2], 1);
        night.Pick(night.Tree(0));
        TreeScript.SavePicked();
        TreeScript.SaveGhosts();
        night.Pick(night.Tree(0));
        Assert.Equal([2], TreeScript.pickedInGroup);

        TreeScript.LoadPicked();
        TreeScript.LoadGhosts();
        Assert.Equal([1], TreeScript.pickedInGroup);
        Assert.Equal([1], TreeScript.ghostsInGroup);
        Assert.Contains("Saved Ghosts. Ghosts in Group: 1", night.Scene.Lines);
        Assert.Contains("Loaded Ghosts. Saved Ghosts: 1", night.Scene.Lines);

        TreeScript.ResetGroups();
        Assert.Equal([0], TreeScript.pickedInGroup);
        Assert.Equal([0], TreeScript.ghostsInGroup);
    }

    /// <summary>
    /// One SetTreeState call stands for one day start, and the tree shows once there have been as
    /// many as stagesToActive. With stages at 1 the field is 2, so the tree is hidden after one
    /// call and shown after two.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)] // active from the first day start
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    public void A_dormant_tree_shows_on_the_day_start_after_its_stages(int stages, int dayStarts, bool shown)
    {
        using var night = new Night();
        night.Scene.Level.timeOfDay = TimeOfDay.Day;
        var tree = night.Tree(0);
        tree.stagesToActive = stages + 1; // as made by the scene
        tree.sprite = tree.Transform.GetChild(2).Object.AddComponent<Engine.Rendering.SpriteRenderer>();
        for (var i = 0; i < dayStarts; i++)
        {
            tree.SetTreeState();
        }
        Assert.Equal(shown, tree.IsActive);
        Assert.Equal(shown, tree.sprite.Enabled);
    }
}
