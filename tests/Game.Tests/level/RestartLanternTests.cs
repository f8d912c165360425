/*
 * Loses a night level and checks what the restart does to lanterns, their light on the grid, the
 * held branch and villagers, with and without a snapshot. Tests that use Night get three lanterns
 * at Spots, so index i means the same place for the lantern and for its grid node. They change the
 * level, then CatchAndWait calls Lose and runs the host before the asserts. Order carries the
 * meaning: a snapshot holds the state at the moment of its call, so changes made after it are the
 * ones the restart must undo.
 */
using System.Numerics;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Level;

public class RestartLanternTests
{
    /// <summary>
    /// Neighbouring spots are 10 units apart (8 across, 6 up), well over two light radii of 2, so a
    /// lit node can only be put down to its own lantern.
    /// </summary>
    private static readonly Vector2[] Spots = [new(-8f, 0f), new(0f, 6f), new(8f, 0f)];

    private static LevelManagerFixture Night()
    {
        // The goal is above the three lanterns placed, so a test can light them all without
        // reaching it.
        var f = new LevelManagerFixture(TimeOfDay.Night, goal: 5);
        f.AddGrid();
        for (var i = 0; i < Spots.Length; i++)
        {
            f.AddLantern(Spots[i], radius: 2f, name: "Lantern" + i);
        }
        f.Begin();
        return f;
    }

    private static void Light(LevelManagerFixture f, int i)
    {
        var lantern = f.Lanterns[i];
        lantern.ready = true;
        lantern.LightLantern();
        f.Host.Seconds(1f); // the rings collapse, then the flame shows
    }

    private static bool NodeLit(LevelManagerFixture f, int i) => f.Grid!.NodeFromWorldPoint(Spots[i]).light;

    private static void CatchAndWait(LevelManagerFixture f)
    {
        f.Manager.Lose();
        // The asserts that follow expect a finished restart, so a restart that takes longer needs
        // a longer wait here.
        f.Host.Seconds(1.2f);
    }

    [Fact]
    public void A_restart_from_a_snapshot_relights_exactly_the_saved_lanterns_and_their_light_areas()
    {
        using var f = Night();
        Light(f, 0);
        Light(f, 2);
        f.Player.branchesHeld = 1;
        f.Manager.SaveLanterns();

        // After the snapshot: one more lantern lit, one of the saved ones put out, the branch spent.
        Light(f, 1);
        // The flag is changed by hand, so UpdateGrid has to carry it to the grid; the check on
        // node 2 below relies on that.
        f.Lanterns[2].IsLit = false;
        f.Lanterns[2].UpdateGrid();
        f.Player.branchesHeld = 0;
        f.Player.UpdateStick();
        // These two checks show that the grid really differs from the snapshot before the restart,
        // so the later match can't be left-over state.
        Assert.True(NodeLit(f, 1));
        Assert.False(NodeLit(f, 2));

        CatchAndWait(f);

        // Flag, flame object and grid node are compared one by one, because a restart could bring
        // back one and forget another.
        Assert.Equal([true, false, true], f.Lanterns.Select(l => l.lit));
        Assert.Equal([true, false, true], f.Lanterns.Select(l => l.flame!.ActiveSelf));
        Assert.Equal([true, false, true], Enumerable.Range(0, Spots.Length).Select(i => NodeLit(f, i)));
        Assert.Equal(2, f.Manager.lanternsLit);
        Assert.Equal(1, f.Player.branchesHeld);
        Assert.True(f.Player.Transform.Find("Stick")!.Object.ActiveSelf);
        Assert.True(f.Player.canMove);
    }

    [Fact]
    public void A_restart_without_a_snapshot_puts_out_and_cleans_every_lantern_of_the_night()
    {
        using var f = Night();
        Light(f, 0);
        Light(f, 1);
        // Lantern 2 gets a stick but is not lit, so the wood and GotBranch checks also cover a
        // lantern left halfway.
        f.Lanterns[2].PlaceStick();
        Assert.True(NodeLit(f, 0) && NodeLit(f, 1));

        CatchAndWait(f);

        Assert.All(f.Lanterns, l =>
        {
            Assert.False(l.lit);
            Assert.False(l.flame!.ActiveSelf);
            Assert.False(l.wood!.ActiveSelf);
            Assert.False(l.GotBranch);
        });
        Assert.All(Enumerable.Range(0, Spots.Length), i => Assert.False(NodeLit(f, i)));
        Assert.Equal(0, f.Manager.lanternsLit);
        Assert.Equal(0, f.Player.branchesHeld);
    }

    [Fact]
    public void Lanterns_not_yet_active_keep_their_state_through_a_restart()
    {
        var f = new LevelManagerFixture(TimeOfDay.Night, goal: 5);
        using (f)
        {
            f.AddGrid();
            var later = f.AddLantern(Spots[0], stagesToActive: 2, name: "Later");
            f.Begin();
            later.lit = true; // a later stage's lantern a level script has marked
            // Read after Begin, so the comparison covers the restart alone, whatever Begin does to
            // the count.
            var stages = later.stagesToActive;
            CatchAndWait(f);
            Assert.True(later.lit);
            Assert.Equal(stages, later.stagesToActive);
        }
    }

    [Fact]
    public void A_villager_snapshot_puts_villagers_back_with_their_tags()
    {
        using var f = Night();
        var npc = new Saltlight.Engine.Scenes.SceneObject(f.Runtime, "Villager") { Tag = "NPC" };
        npc.Transform.Position2D = new Vector2(3f, 3f);
        f.Manager.SaveNPCs([npc]);
        npc.Transform.Position2D = new Vector2(-5f, 1f);
        npc.Tag = "Untagged";

        CatchAndWait(f);

        Assert.Equal(new Vector2(3f, 3f), npc.Transform.Position2D);
        Assert.Equal("NPC", npc.Tag);
    }

    [Theory]
    [InlineData(false, true, false)] // given after the snapshot: it has its branch to give again
    [InlineData(true, true, true)] // given before: it stays given
    public void A_villager_snapshot_puts_a_talking_trees_branch_back_as_it_was(bool givenBefore, bool givenAfter, bool givenAfterRestart)
    {
        using var f = Night();
        var npc = new Saltlight.Engine.Scenes.SceneObject(f.Runtime, "TalkingTree") { Tag = "NPC" };
        var tree = npc.AddComponent<Saltlight.Game.Ghosts.Trees.NPCTree>();
        f.Host.Frame();
        if (givenBefore)
        {
            tree.GiveBranch(f.Player);
        }
        f.Manager.SaveNPCs([npc]);
        // givenAfter counts only when givenBefore is false, so the second row gives the branch
        // once, before the snapshot.
        if (givenAfter && !givenBefore)
        {
            tree.GiveBranch(f.Player);
            Assert.True(tree.picked);
        }

        CatchAndWait(f);

        Assert.Equal(givenAfterRestart, tree.picked);
    }
}
