/*
 * Tests the lanterns that begin with an evil light, together with the shadow lantern that works
 * through a bound one. Night builds a level with one such lantern, lets the test add more before
 * the level begins, and returns both. A test then moves the player with Stand, calls Lit once to
 * place a branch and again to light the lantern when it is ready, and runs time for the sequences
 * that follow. LanternEvilHome keeps its count in static fields shared by the home lanterns. The
 * caller disposes the returned fixture.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Ghosts;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Lanterns;

public sealed class EvilLanternTests
{
    private static readonly Color Before = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Vector2 Outside = new(-12f, -12f);

    /// <summary>A night with one special lantern at the origin whose flame has the lure as its fourth child.</summary>
    private static (LevelManagerFixture f, T lantern) Night<T>(Action<LevelManagerFixture, T>? build = null) where T : Lantern, new()
    {
        var f = new LevelManagerFixture(TimeOfDay.Night, goal: 4);
        f.AddGrid();
        var lantern = f.AddLantern<T>(Vector2.Zero, radius: 2f, name: typeof(T).Name);
        // The flame is the first child of the lantern's parent. The three parts go in after what
        // it already holds, and their order matters because the lure has to end up fourth.
        var flame = lantern.Transform.Parent!.GetChild(0);
        foreach (var name in new[] { "Core", "Spark", "Esca" })
        {
            var part = new SceneObject(f.Runtime, name);
            part.Transform.SetParent(flame, false);
            part.AddComponent<SpriteRenderer>();
        }
        f.Player.flashMaterial = new Material("Sprites/Flash");
        f.Player.playerRigidbody!.position = Outside;
        // Runs before Begin, so components and links added by a test are there when the level
        // starts.
        build?.Invoke(f, lantern);
        f.Begin();
        // Set after Begin, so that this known colour is the one the lantern has to give back.
        f.Player.FlashColor = Before;
        return (f, lantern);
    }

    private static void Stand(LevelManagerFixture f, Vector2 at)
    {
        // Moves the body directly instead of walking it, then runs three frames so that entering
        // or leaving the lantern's circle is noticed before the test goes on.
        f.Player.playerRigidbody!.position = at;
        f.Host.Frames(3);
    }

    /// <summary>Three full circles inside the lantern's circle.</summary>
    private static void Salt(LevelManagerFixture f) => f.WalkArc(Vector2.Zero, 1f, 0f, 3 * 360f + 30f);

    /// <summary>
    /// The lantern is evil from the start, without a call to Lit. The point (1, 0) is inside its
    /// radius of 2. Going Outside must bring back the colour from before, not a default one, and
    /// also drop the flash amount to 0.
    /// </summary>
    [Fact]
    public void The_evil_light_tints_the_player_while_inside_and_leaving_gives_back_the_earlier_colour()
    {
        var (f, lantern) = Night<LanternEvil>();
        using (f)
        {
            Assert.True(lantern.evilLit);
            Assert.True(lantern.flame!.ActiveSelf);

            Stand(f, new Vector2(1f, 0f));
            Assert.True(lantern.inEvilLight);
            Assert.Equal(lantern.evilFlashColor, f.Player.FlashColor);
            Assert.Equal(LanternEvil.EvilFlashAmount, f.Player.FlashAmount);

            Stand(f, Outside);
            Assert.False(lantern.inEvilLight);
            Assert.Equal(Before, f.Player.FlashColor);
            Assert.Equal(0f, f.Player.FlashAmount);
        }
    }

    /// <summary>
    /// The count runs downwards: placing the stick leaves it at HomeLanternCount, and lighting
    /// lowers it to 3. Throwing salt is forbidden before the level begins, so finding it allowed
    /// 1.6 seconds after lighting shows that the sequence for a count of 3 has run. That sequence
    /// also makes 3 the value which a restart returns to.
    /// </summary>
    [Fact]
    public void A_stick_in_a_home_lantern_puts_out_the_lure_and_lighting_it_counts_down_kills_its_blockers_and_starts_the_sequence_at_three()
    {
        var (f, lantern) = Night<LanternEvilHome>((fx, _) => fx.Manager.canThrowSalt = false);
        using (f)
        {
            var blocker = AddBlocker(f, lantern);
            // Gives the blocker, which was added after Begin, time to start before anything can
            // kill it.
            f.Host.Frames(2);
            Stand(f, new Vector2(1f, 0f));
            Assert.Equal(LanternEvilHome.HomeLanternCount, LanternEvilHome.litLanterns);

            f.Player.branchesHeld = 1;
            lantern.Lit(f.Player);
            Assert.False(lantern.evilLit);
            Assert.True(lantern.GotBranch);
            Assert.False(lantern.esca!.Enabled);
            Assert.Equal(LanternEvilHome.HomeLanternCount, LanternEvilHome.litLanterns);

            // The region was switched off and on: the player standing inside starts a fresh circle.
            f.Host.Frames(2);
            // The three circles are what makes the lantern ready; before that, a second Lit would
            // not be a fair test of lighting it.
            Salt(f);
            Assert.True(lantern.ready);

            lantern.Lit(f.Player);
            Assert.True(lantern.lit);
            Assert.Equal(3, LanternEvilHome.litLanterns);
            Assert.True(blocker.Dead);
            Assert.False(f.Manager.canThrowSalt);

            f.Host.Seconds(1.6f);
            Assert.True(f.Manager.canThrowSalt);
            Assert.Equal(3, LanternEvilHome.resetLanternNum);
        }
    }

    [Fact]
    public void A_restart_puts_a_home_lantern_back_to_its_lure_and_the_count_to_its_reset_value()
    {
        var (f, lantern) = Night<LanternEvilHome>();
        using (f)
        {
            f.Player.branchesHeld = 1;
            Stand(f, new Vector2(1f, 0f));
            lantern.Lit(f.Player);
            // Moved by hand so that the restart has a count to put back as well as the lantern's
            // own state.
            LanternEvilHome.litLanterns = 1;

            f.Manager.Lose();
            f.Host.Seconds(1.2f);

            Assert.True(lantern.evilLit);
            Assert.False(lantern.GotBranch);
            Assert.True(lantern.esca!.Enabled);
            Assert.False(lantern.flameSprite!.Enabled);
            Assert.Equal(LanternEvilHome.resetLanternNum, LanternEvilHome.litLanterns);
        }
    }

    /// <summary>
    /// With the count set to 1, this lantern is the last one. The first Lit places the branch, and
    /// ready is set directly to spare the walk in circles. The second Lit takes the count to 0, but
    /// the tree is revealed by a sequence that needs time, so readyToPick is still false right
    /// afterwards.
    /// </summary>
    [Fact]
    public void Lighting_the_last_home_lantern_reveals_the_grandfather_tree()
    {
        GrandfatherTree? tree = null;
        var (f, lantern) = Night<LanternEvilHome>((fx, _) => tree = AddGrandfatherTree(fx));
        using (f)
        {
            LanternEvilHome.litLanterns = 1;
            lantern.Lit(f.Player.WithBranch());
            lantern.ready = true;
            lantern.Lit(f.Player);
            Assert.Equal(0, LanternEvilHome.litLanterns);
            Assert.False(tree!.readyToPick);

            // Waits for the reveal instead of assuming its length, and gives up after 1200 frames.
            f.Host.Until(() => tree.readyToPick, 60 * 20, "the tree is revealed");
            Assert.True(tree.selectableRegion!.ActiveSelf);
            Assert.True(tree.nextLayout!.ActiveSelf);
            Assert.False(tree.currentLayout!.ActiveSelf);
            // By the end of the reveal ghosts and player must both be free to move, or the level
            // could not go on.
            Assert.True(f.Manager.ghostsCanMove);
            Assert.True(f.Player.canMove);
        }
    }

    /// <summary>
    /// An entry takes 0.2 off the wall's speed value and lighting adds 0.4. Three visits bring 10
    /// to 9.4, the fourth to 9.2, and lighting the lantern to 9.6.
    /// </summary>
    [Fact]
    public void Each_walk_into_a_woods_lantern_speeds_the_walls_and_lighting_it_slows_them_by_more()
    {
        CreepingTrees? wall = null;
        var (f, lantern) = Night<LanternEvilWoods>((fx, _) =>
        {
            fx.ManagerObject.AddComponent<ScrLevel11Manager>();
            wall = CreepingTreesTests.Wall(fx.Runtime, Vector2.Zero, new Vector2(8f, 0f), speed: 10f, delay: 1000f);
            wall.Transform.Position2D = new Vector2(15f, 15f); // well away from the lantern
        });
        using (f)
        {
            for (var i = 0; i < 3; i++)
            {
                Stand(f, new Vector2(1f, 0f));
                // Leaving between visits matters, because it is the entry that counts and not the
                // time spent inside.
                Stand(f, Outside);
            }
            Assert.Equal(10f - 0.6f, wall!.speed, 4);

            Stand(f, new Vector2(1f, 0f));
            lantern.Lit(f.Player.WithBranch());
            Assert.False(lantern.evilLit);
            lantern.ready = true;
            lantern.Lit(f.Player);
            Assert.True(lantern.lit);
            Assert.Equal(10f - 0.6f - 0.2f + 0.4f, wall.speed, 4);
        }
    }

    /// <summary>
    /// One branch serves both lanterns: the first Lit marks the two as having it and empties the
    /// player's hand. The second Lit lights the bound lantern alone, so the level's count becomes 1
    /// and the grid turns light around (10, 0) but stays dark at the origin.
    /// </summary>
    [Fact]
    public void A_shadow_lantern_lights_its_bound_lantern_which_counts_and_lights_the_grid_while_it_stays_unlit()
    {
        Lantern? bound = null;
        var (f, shadow) = Night<ShadowLantern>((fx, s) =>
        {
            bound = fx.AddLantern(new Vector2(10f, 0f), name: "Bound");
            // The link is made before Begin, and shadowSpawned is set with it so that the shadow
            // lantern can be used.
            s.boundLantern = bound;
            fx.Manager.shadowSpawned = true;
        });
        using (f)
        {
            shadow.Lit(f.Player.WithBranch());
            Assert.True(shadow.GotBranch);
            Assert.True(bound!.GotBranch);
            Assert.Equal(0, f.Player.branchesHeld);

            // Both flags are set by hand, which stands in for circling the two lanterns.
            shadow.ready = true;
            bound.ready = true;
            shadow.Lit(f.Player);
            f.Host.Seconds(1f);
            Assert.True(bound.lit);
            Assert.False(shadow.lit);
            Assert.Equal(1, f.Manager.lanternsLit);
            Assert.True(f.Grid!.NodeFromWorldPoint(new Vector2(10f, 0f)).light);
            Assert.False(f.Grid.NodeFromWorldPoint(Vector2.Zero).light);

            shadow.Lit(f.Player); // can be tapped again; the bound lantern is not counted twice
            Assert.Equal(1, f.Manager.lanternsLit);
        }
    }

    /// <summary>
    /// The snapshot is taken while the current section is showing, and saveCurrentLayout records
    /// that. The light event then swaps the sections within 2.2 seconds, and the restart must swap
    /// them back because of the recorded flag.
    /// </summary>
    [Fact]
    public void A_restart_after_a_snapshot_that_saw_the_current_section_puts_the_sections_back()
    {
        ScrLevel10NextSectionLightEvent? sections = null;
        var (f, lantern) = Night<LanternEvil>((fx, l) =>
        {
            // Sits on the lantern's own object and is added before Begin, so the lantern can offer
            // it as its lightEvent.
            sections = l.Object.AddComponent<ScrLevel10NextSectionLightEvent>();
            sections.currentLayout = Layout(fx.Runtime, "Current", active: true);
            sections.nextLayout = Layout(fx.Runtime, "Next", active: false);
        });
        using (f)
        {
            f.Manager.SaveLanterns();
            Assert.True(sections!.saveCurrentLayout);

            lantern.lightEvent!.LightEvent();
            f.Host.Seconds(2.2f);
            Assert.False(sections.currentLayout!.ActiveSelf);
            Assert.True(sections.nextLayout!.ActiveSelf);

            f.Manager.Lose();
            f.Host.Seconds(1.2f);
            Assert.True(sections.currentLayout.ActiveSelf);
            Assert.False(sections.nextLayout.ActiveSelf);
            // Showing the section again is not enough: its sprites must also be fully opaque, or
            // it would be active but not properly visible.
            Assert.All(sections.currentRenderer, r => Assert.Equal(1f, r.color.a));
        }
    }

    /// <summary>
    /// Makes a section with one sprite beneath it, so that there is a renderer to check. The active
    /// state is set last, once the tile is attached.
    /// </summary>
    private static SceneObject Layout(Runtime runtime, string name, bool active)
    {
        var layout = new SceneObject(runtime, name);
        var tile = new SceneObject(runtime, name + "Tile");
        tile.Transform.SetParent(layout.Transform, false);
        tile.AddComponent<SpriteRenderer>();
        layout.SetActive(active);
        return layout;
    }

    /// <summary>
    /// Hangs a blocker beside the lantern and makes it the lantern's whole blocker list, replacing
    /// what was there. The lantern must be a LanternEvilHome; another type fails at the cast.
    /// </summary>
    private static TreeBlocker AddBlocker(LevelManagerFixture f, Lantern lantern)
    {
        var obj = new SceneObject(f.Runtime, "Blocker");
        obj.Transform.SetParent(lantern.Transform.Parent, false);
        obj.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        obj.AddComponent<BoxCollider2D>();
        var blocker = obj.AddComponent<TreeBlocker>();
        ((LanternEvilHome)lantern).blockers = [blocker];
        return blocker;
    }

    private static GrandfatherTree AddGrandfatherTree(LevelManagerFixture f)
    {
        var obj = new SceneObject(f.Runtime, "Grandfather") { Tag = "GrandfatherTree" };
        obj.Transform.Position2D = new Vector2(6f, 6f);
        var region = new SceneObject(f.Runtime, GrandfatherTree.SelectableRegionName);
        region.Transform.SetParent(obj.Transform, false);
        // Hidden before the tree is added, so the test can see the reveal switch it on.
        region.SetActive(false);
        var tree = obj.AddComponent<GrandfatherTree>();
        tree.currentLayout = Layout(f.Runtime, "Village", active: true);
        tree.nextLayout = Layout(f.Runtime, "Grove", active: false);
        return tree;
    }
}

/// <summary>
/// Lets a test give the player a branch and pass it to Lit in one expression. The count is set to 1
/// and not raised, so branches already held are overwritten, and the same player object is
/// returned.
/// </summary>
internal static class PlayerBranch
{
    public static Saltlight.Game.Player.PlayerMove WithBranch(this Saltlight.Game.Player.PlayerMove player)
    {
        player.branchesHeld = 1;
        return player;
    }
}
