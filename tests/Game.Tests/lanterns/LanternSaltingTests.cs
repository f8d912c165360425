/*
 * Walks a player round a lantern in a headless level and checks how circles become salt rings, how
 * a ready lantern is lit, and how it comes out dirty the next day. Tests go through a
 * LevelManagerFixture, where lanterns and grid are added before Begin is called. NightWithStick
 * covers the common start, a lantern that already holds a stick. From there the order is WalkArc
 * until the lantern is ready, Lit to light it, and simulated seconds for the animations. The last
 * test skips the walk and compares grid snapshots from before and after lighting.
 */
using System.Numerics;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Lanterns;

public class LanternSaltingTests
{
    private static readonly Vector2 At = new(0f, 0f);

    /// <summary>
    /// The first Lit call only hands over the stick: the player's single branch goes to zero and
    /// the lantern reports GotBranch. Tests that start here need one more Lit call, after the
    /// circles, to light the lantern.
    /// </summary>
    private static LevelManagerFixture NightWithStick(out Game.Lanterns.Lantern lantern)
    {
        var f = new LevelManagerFixture(TimeOfDay.Night);
        lantern = f.AddLantern(At, radius: 2f);
        f.Begin();
        f.Player.branchesHeld = 1;
        lantern.Lit(f.Player);
        Assert.True(lantern.GotBranch);
        Assert.Equal(0, f.Player.branchesHeld);
        return f;
    }

    /// <summary>
    /// The arcs overshoot whole turns by 20 degrees so that rounding cannot lose a circle: 1100 is
    /// 3 × 360 + 20 and 740 is 2 × 360 + 20. The fifth case goes on from 740 to 920, half a turn,
    /// and walks back again, so the net angle stays at two circles.
    /// </summary>
    public static TheoryData<string, float, float[], int, bool> Walks => new()
    {
        // name, radius walked, arc ends in degrees (walked one after another), rings laid, ready
        { "three circles anticlockwise", 1f, [0f, 1100f], 3, true },
        { "three circles clockwise", 1.5f, [0f, -1100f], 3, true },
        { "two circles", 1f, [0f, 740f], 2, false },
        { "half a circle and back", 1f, [0f, 180f, 0f], 0, false },
        { "half of the third circle, then back", 1f, [0f, 740f, 920f, 740f], 2, false },
        { "three circles outside the circle", 3f, [0f, 1100f], 0, false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Only_net_full_circles_inside_the_circle_lay_rings_and_the_third_spends_one_bag(
        string name, float radius, float[] arcs, int rings, bool ready)
    {
        _ = name;
        using var f = NightWithStick(out var lantern);
        // The entries are arc ends, so the walk from entry 0 to entry 1 is the first leg and a
        // list of n entries gives n - 1 legs.
        for (var i = 1; i < arcs.Length; i++)
        {
            f.WalkArc(At, radius, arcs[i - 1], arcs[i]);
        }
        Assert.Equal(rings, lantern.WalkNum);
        Assert.Equal(ready, lantern.ready);
        // The night starts with three bags, and one is gone only when the third ring is down; two
        // finished circles still leave all three.
        Assert.Equal(ready ? 2 : 3, f.Manager.salt);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < rings, lantern.rings[i]!.ActiveSelf);
        }
    }

    [Fact]
    public void Rings_grow_to_full_two_thirds_and_one_third_size()
    {
        using var f = NightWithStick(out var lantern);
        f.WalkArc(At, 1f, 0f, 1100f);
        f.Host.Seconds(0.3f);
        Assert.Equal(1f, lantern.rings[0]!.Transform.LocalScale.X, 1);
        Assert.Equal(2f / 3f, lantern.rings[1]!.Transform.LocalScale.X, 1);
        Assert.Equal(1f / 3f, lantern.rings[2]!.Transform.LocalScale.X, 1);
    }

    [Fact]
    public void Without_salt_or_without_a_stick_circles_are_not_counted()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var lantern = f.AddLantern(At);
        f.Begin();
        // There is salt but no stick during this walk, so the missing stick alone keeps the count
        // at zero.
        f.WalkArc(At, 1f, 0f, 1100f);
        Assert.Equal(0, lantern.WalkNum);

        f.Player.branchesHeld = 1;
        lantern.Lit(f.Player);
        // The salt is emptied after the stick is in, so this time the salt is the one condition
        // not met.
        f.Manager.salt = 0;
        f.WalkArc(At, 1f, 0f, 1100f);
        Assert.Equal(0, lantern.WalkNum);
        Assert.False(lantern.ready);
    }

    [Fact]
    public void A_ready_lantern_lights_on_the_next_visit_counts_once_and_shows_its_flame_after_the_rings()
    {
        using var f = NightWithStick(out var lantern);
        f.WalkArc(At, 1f, 0f, 1100f);
        f.Host.Seconds(0.3f);
        lantern.Lit(f.Player);
        Assert.True(lantern.IsLit);
        Assert.Equal(1, f.Manager.lanternsLit);
        Assert.Equal(Game.Lanterns.Lantern.LitLanternLayer, lantern.Object.Layer);
        // The lantern counts as lit at once, but its flame object stays hidden until more time has
        // passed.
        Assert.False(lantern.flame!.ActiveSelf);
        f.Host.Seconds(0.7f);
        Assert.True(lantern.flame.ActiveSelf);
        Assert.False(lantern.wood!.ActiveSelf);
        lantern.Lit(f.Player); // a second visit changes nothing
        Assert.Equal(1, f.Manager.lanternsLit);

        f.Player.branchesHeld = 2; // a lit lantern takes no stick
        lantern.Lit(f.Player);
        Assert.Equal(2, f.Player.branchesHeld);
    }

    [Fact]
    public void The_next_day_puts_the_flame_out_leaving_a_dirty_stick_that_a_visit_takes_out()
    {
        using var f = NightWithStick(out var lantern);
        f.WalkArc(At, 1f, 0f, 1100f);
        lantern.Lit(f.Player);
        // A full second lets the flame appear first, so that the change of day has something to
        // put out.
        f.Host.Seconds(1f);
        f.Manager.SwitchDayTime();
        Assert.False(lantern.flame!.ActiveSelf);
        Assert.True(lantern.wood!.ActiveSelf);
        Assert.False(lantern.IsLit);
        Assert.Equal(0, lantern.Object.Layer);
        Assert.Equal(1, f.Manager.dirtyLanterns);
        lantern.Lit(f.Player);
        Assert.False(lantern.wood.ActiveSelf);
        Assert.Equal(0, f.Manager.dirtyLanterns);
        // The stick is already out, so another visit must not take the dirty count below zero.
        lantern.Lit(f.Player);
        Assert.Equal(0, f.Manager.dirtyLanterns);
    }

    [Fact]
    public void A_lanterns_band_on_the_grid_becomes_lit_and_nothing_outside_it_changes()
    {
        const float Radius = 3f;
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var grid = f.AddGrid();
        var lantern = f.AddLantern(new Vector2(3f, 2f), radius: Radius);
        f.Begin();
        var before = Snapshot(grid);
        Assert.DoesNotContain(true, before.Cast<bool>());

        // Both flags are set by hand so that a single Lit call lights the lantern, without any
        // walk or salt.
        lantern.ready = true;
        lantern.gotBranch = true;
        lantern.Lit(f.Player);
        var after = Snapshot(grid);

        var centre = new Vector2(3f, 2f);
        // The band is a square of cells round the centre, the radius in cells plus one spare. With
        // cells half a unit wide, a radius of 3 would give 6 + 1 = 7 cells each way.
        var band = (int)MathF.Round(Radius / grid.nodeDiameter) + 1;
        var c = grid.NodeFromWorldPoint(centre);
        var litInside = 0;
        for (var x = 0; x < grid.gridSizeX; x++)
        {
            for (var y = 0; y < grid.gridSizeY; y++)
            {
                var inBand = Math.Abs(x - c.gridX) <= band && Math.Abs(y - c.gridY) <= band;
                if (!inBand)
                {
                    Assert.Equal(before[x, y], after[x, y]);
                    continue;
                }
                var cellCentre = grid.grid[x, y].worldPos;
                // Cells within one cell width of the circle's edge are checked neither as lit nor
                // as dark, because there the result depends on how a cell overlaps the circle.
                if (Vector2.Distance(cellCentre, centre) < Radius - grid.nodeDiameter)
                {
                    Assert.True(after[x, y], $"cell {x},{y} inside the circle is lit");
                    litInside++;
                }
                else if (Vector2.Distance(cellCentre, centre) > Radius + grid.nodeDiameter)
                {
                    Assert.False(after[x, y], $"cell {x},{y} outside the circle stays dark");
                }
            }
        }
        // Without a minimum count, the loop would also pass if no cell centre fell inside the
        // circle.
        Assert.True(litInside >= 12, "lit cells inside: " + litInside);
    }

    /// <summary>
    /// Copies the light flags into a new array, so that lighting the lantern afterwards cannot
    /// change the earlier picture.
    /// </summary>
    private static bool[,] Snapshot(Game.Player.Navigation.GridGen grid)
    {
        var s = new bool[grid.gridSizeX, grid.gridSizeY];
        for (var x = 0; x < grid.gridSizeX; x++)
        {
            for (var y = 0; y < grid.gridSizeY; y++)
            {
                s[x, y] = grid.grid[x, y].light;
            }
        }
        return s;
    }
}
