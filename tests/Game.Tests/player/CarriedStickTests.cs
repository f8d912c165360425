/*
 * Takes one branch from PickBranch on a tree to Lit on a lantern and checks after each call that
 * the player's branch count and its Stick child agree. No frame is run between a call and its
 * checks, so both must change inside the call itself.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Player;

/// <summary>The stick in the character's hand follows the branch it carries, from the tree to the lantern.</summary>
public sealed class CarriedStickTests
{
    [Fact]
    public void The_stick_shows_from_the_tree_pick_until_it_goes_into_a_lantern()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night, goal: 2);
        f.AddGrid();
        var lantern = f.AddLantern(new Vector2(2f, 0f));
        var treeObject = new SceneObject(f.Runtime, "Tree") { Tag = TreeScript.TreeTag };
        // The children are parented before the TreeScript is added, so they are there whenever the
        // component first looks for them.
        for (var i = 0; i < 6; i++)
        {
            new SceneObject(f.Runtime, $"child {i}").Transform.SetParent(treeObject.Transform, false);
        }
        var tree = (TreeScript)treeObject.AddComponent(new TreeScript { noGhost = true });
        f.Begin();
        var stick = f.Player.Transform.Find("Stick")!.Object;
        Assert.False(stick.ActiveSelf);

        tree.PickBranch(treeObject, f.Player);
        Assert.Equal(1, f.Player.branchesHeld);
        Assert.True(stick.ActiveSelf, "a branch taken from a tree shows in the hand at once");

        lantern.Lit(f.Player);
        Assert.Equal(0, f.Player.branchesHeld);
        Assert.True(lantern.gotBranch);
        Assert.False(stick.ActiveSelf, "the stick leaves the hand when it goes into the lantern");
    }
}
