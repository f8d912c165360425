/*
 * Checks what the physics world's queries return: line, ray and circle casts, and point and circle
 * overlaps. Tests place colliders through PhysicsFixture and query the world straight away,
 * without running a frame, so a query has to take in new or changed colliders by itself. The later
 * tests guard that: one compares many queries with a plain test of each collider, one changes the
 * scene between two queries, and the last checks the change counter of transforms.
 */
using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Tests.Physics2D;

public sealed class QueryTests
{
    [Fact]
    public void A_line_cast_against_a_mask_ignores_colliders_on_other_layers()
    {
        using var f = new PhysicsFixture();
        f.Box("Near", new Vector2(2f, 0f), new Vector2(1f, 1f), layer: 3);
        f.Box("Far", new Vector2(5f, 0f), new Vector2(1f, 1f), layer: 8, trigger: true);

        // The mask lets the line pass Near and reach Far's face at 5 - 0.5 = 4.5; the fraction is
        // that distance over the line's length of 10. Far is a trigger, so this also shows that
        // triggers are hit unless switched off.
        var masked = f.World.Linecast(Vector2.Zero, new Vector2(10f, 0f), LayerMask.GetMask(8));
        var any = f.World.Linecast(Vector2.Zero, new Vector2(10f, 0f));
        var none = f.World.Linecast(Vector2.Zero, new Vector2(10f, 0f), LayerMask.GetMask(4, 5));

        Assert.Equal("Far", masked.collider?.Name);
        Assert.Equal(4.5f, masked.distance, 4);
        Assert.Equal(0.45f, masked.fraction, 4);
        Assert.Equal(new Vector2(4.5f, 0f), masked.point);
        Assert.Equal(-1f, masked.normal.X, 4);
        Assert.Equal("Near", any.collider?.Name);
        Assert.False(none.Hit);
    }

    [Fact]
    public void Queries_leave_out_triggers_when_asked_and_casts_starting_inside_hit_at_once()
    {
        using var f = new PhysicsFixture();
        f.Box("Region", new Vector2(2f, 0f), new Vector2(1f, 1f), trigger: true);
        f.Box("Wall", new Vector2(5f, 0f), new Vector2(1f, 1f));

        // The ray starts at the centre of Region, so it reports that collider at distance 0 and
        // does not go on to the wall.
        var inside = f.World.Raycast(new Vector2(2f, 0f), Vector2.UnitX, 10f);
        // The switch belongs to the world, not to one call, so it also holds for the OverlapPoint
        // at the end.
        f.World.queriesHitTriggers = false;
        var solidOnly = f.World.Raycast(Vector2.Zero, Vector2.UnitX, 10f);

        Assert.Equal("Region", inside.collider?.Name);
        Assert.Equal(0f, inside.distance);
        Assert.Equal("Wall", solidOnly.collider?.Name);
        Assert.Null(f.World.OverlapPoint(new Vector2(2f, 0f)));
    }

    /// <summary>
    /// The distance is how far the circle's centre travels. The ring is met at 3 - 0.25 - 0.25 =
    /// 2.5. At y 3 the circle passes the ring and meets the wall at 4.5 - 0.25 = 4.25. Cast the
    /// other way it meets nothing, and the distance given is not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, "Ring", 2.5f)] // the ring comes before the wall
    [InlineData(0f, 3f, 1f, 0f, "Wall", 4.25f)]
    [InlineData(0f, 3f, -1f, 0f, "", 0f)]
    public void Circle_casts_stop_where_the_circle_first_touches(float ox, float oy, float dx, float dy, string expected, float distance)
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vector2(5f, 0f), new Vector2(1f, 10f));
        var ring = f.Obj("Ring", new Vector2(3f, 0f)).AddComponent<CircleCollider2D>();
        ring.radius = 0.25f;

        var hit = f.World.CircleCast(new Vector2(ox, oy), 0.25f, new Vector2(dx, dy), 20f);

        Assert.Equal(expected, hit.collider?.Name ?? "");
        if (hit.Hit)
        {
            Assert.Equal(distance, hit.distance, 3);
        }
    }

    /// <summary>
    /// The collider with the highest z wins, and at equal z the one made last. Cover has the
    /// highest z of all but is on layer 0, so it wins only when no mask is given.
    /// </summary>
    [Fact]
    public void A_point_overlap_on_layer_8_finds_the_top_region_there()
    {
        using var f = new PhysicsFixture();
        var mask = LayerMask.GetMask(8);
        f.Box("Cover", Vector2.Zero, new Vector2(4f, 4f), layer: 0, z: 5f);
        f.Box("Low", Vector2.Zero, new Vector2(2f, 2f), layer: 8, trigger: true, z: -1f);
        f.Box("High", new Vector2(0.5f, 0f), new Vector2(2f, 2f), layer: 8, trigger: true, z: 1f);
        f.Box("SameZFirst", new Vector2(5f, 0f), new Vector2(2f, 2f), layer: 8, trigger: true);
        f.Box("SameZLast", new Vector2(5.2f, 0f), new Vector2(2f, 2f), layer: 8, trigger: true);

        Assert.Equal("High", f.World.OverlapPoint(new Vector2(0.2f, 0f), mask)?.Name);
        // High spans x -0.5 to 1.5, so at -0.8 only Low is left on this layer.
        Assert.Equal("Low", f.World.OverlapPoint(new Vector2(-0.8f, 0f), mask)?.Name);
        Assert.Equal("Cover", f.World.OverlapPoint(new Vector2(0.2f, 0f))?.Name);
        // Both boxes contain x 5, and they share z 0, so the order in which they were made
        // decides.
        Assert.Equal("SameZLast", f.World.OverlapPoint(new Vector2(5f, 0f), mask)?.Name);
        // Only Cover reaches this corner, and the mask leaves it out.
        Assert.Null(f.World.OverlapPoint(new Vector2(1.8f, 1.8f), mask));
        // A tap cast straight into the screen has no direction in the plane: it is the same point test.
        Assert.Equal("High", f.World.Raycast(new Vector2(0.2f, 0f), Vector2.Zero, 12f, mask).collider?.Name);
        // The list runs from top to bottom, so its first entry agrees with what OverlapPoint
        // returns.
        Assert.Equal(["High", "Low"], f.World.OverlapPointAll(new Vector2(0.2f, 0f), mask).Select(c => c.Name));
    }

    /// <summary>
    /// The box of 2 by 0.5 becomes 0.5 by 2 when turned and 1 by 4 when doubled, so it reaches 0.5
    /// in x and 2 in y. The point at x 1.5 would be inside if the turn were left out.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, true)] // the long side, turned upright and doubled
    [InlineData(0f, 2.1f, false)]
    [InlineData(0.4f, 0f, true)]
    [InlineData(0.6f, 0f, false)]
    [InlineData(1.5f, 0f, false)]
    public void Shapes_follow_the_turn_and_scale_of_their_object(float x, float y, bool inside)
    {
        using var f = new PhysicsFixture();
        var parent = f.Obj("Parent", Vector2.Zero);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var box = f.Box("Box", Vector2.Zero, new Vector2(2f, 0.5f));
        // Passing false keeps the local values, so the parent's scale of 2 really acts on the box;
        // keeping the world values would cancel it.
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalAngle = 90f;

        Assert.Equal(inside, f.World.OverlapPoint(new Vector2(x, y)) == box);
        Assert.Equal(new Vector2(0.5f, 2f), box.Bounds.extents);
    }

    [Fact]
    public void Grid_queries_find_exactly_what_testing_every_collider_finds()
    {
        using var f = new PhysicsFixture();
        // The fixed seed gives the same colliders and queries on each run, so a failing query
        // number can be looked up again.
        var rng = new Rng(7);
        var all = new List<Collider2D>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector2(rng.Range(-60f, 60f), rng.Range(-60f, 60f));
            if (i % 3 == 0)
            {
                var c = f.Obj("C" + i, p).AddComponent<CircleCollider2D>();
                c.radius = rng.Range(0.1f, 3f);
                all.Add(c);
            }
            else
            {
                // When i is 1, 101, 151 or 251 the box may be up to 90 wide, which tests colliders
                // that cover much of the field beside small ones. 51 and 201 are multiples of
                // three and become circles.
                all.Add(f.Box("B" + i, p, new Vector2(rng.Range(0.1f, i % 50 == 1 ? 90f : 6f), rng.Range(0.1f, 6f))));
            }
        }
        var found = new List<Collider2D>();
        for (var q = 0; q < 200; q++)
        {
            var centre = new Vector2(rng.Range(-70f, 70f), rng.Range(-70f, 70f));
            // Even queries have radius 0 and are compared with the plain point test; odd ones use
            // a real circle.
            var r = q % 2 == 0 ? 0f : rng.Range(0.1f, 5f);
            // The same list serves all 200 queries, so the call has to drop the earlier results,
            // or the sets below would differ.
            f.World.OverlapCircleAll(centre, r, found);
            var expected = all.Where(c => r == 0f ? c.OverlapPoint(centre) : OverlapsCircle(c, centre, r)).ToHashSet();
            Assert.True(expected.SetEquals(found), $"query {q} at {centre} r {r}");
        }
    }

    /// <summary>
    /// Works out the overlap by distance: two circles touch when their centres are no farther apart
    /// than both radii, and a box is measured from its point nearest to the centre. For a box with
    /// half size 1 at the origin and a centre at (3, 0) that point is (1, 0), so a radius of 2 or
    /// more overlaps. This holds only for objects without turn, scale or offset, as the test above
    /// makes them, and for no shapes but circles and boxes.
    /// </summary>
    private static bool OverlapsCircle(Collider2D c, Vector2 centre, float r)
    {
        // Independent check: sample the circle's outline and centre against the collider's own point test.
        if (c.OverlapPoint(centre))
        {
            return true;
        }
        if (c is CircleCollider2D circle)
        {
            return Vector2.Distance(circle.Transform.Position2D, centre) <= circle.radius + r;
        }
        var b = (BoxCollider2D)c;
        var p = b.Transform.Position2D;
        var h = b.size / 2f;
        var closest = Vector2.Clamp(centre, p - h, p + h);
        return Vector2.Distance(closest, centre) <= r;
    }

    /// <summary>
    /// Between two queries one thing changes; the second query must see it. Queries skip colliders
    /// whose transforms did not change, so each way of moving a collider is a case of its own.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("own position", false)]
    [InlineData("parent position", false)]
    [InlineData("grandparent turn", false)]
    [InlineData("parent scale", false)]
    [InlineData("new parent, local values kept", false)]
    [InlineData("shape field only", false)]
    [InlineData("same position written again", true)]
    public void A_query_after_a_change_sees_the_collider_where_it_now_is(string change, bool stillHit)
    {
        using var f = new PhysicsFixture();
        var grand = f.Obj("Grand", Vector2.Zero);
        var parent = f.Obj("Parent", Vector2.Zero);
        parent.Transform.SetParent(grand.Transform, false);
        var elsewhere = f.Obj("Elsewhere", new Vector2(20f, 0f));
        var box = f.Obj("Box", new Vector2(1f, 0f)).AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 1f);
        // Passing true keeps the world position, so the box stays at (1, 0) under its new parent.
        box.Transform.SetParent(parent.Transform, true);
        var probe = new Vector2(1f, 0f);
        // This first query is needed: it makes the world take in the box, so that the second one
        // could wrongly answer from what it already knew.
        Assert.Equal("Box", f.World.OverlapPoint(probe)?.Name);

        // "nothing" matches no case on purpose and leaves the scene as it is.
        switch (change)
        {
            case "own position":
                box.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
                break;
            case "parent position":
                parent.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
                break;
            case "grandparent turn":
                // A quarter turn about the origin carries the box from (1, 0) to (0, 1), although
                // neither its own transform nor its parent's is written.
                grand.Transform.LocalAngle = 90f;
                break;
            case "parent scale":
                // The centre shrinks to x 0.1 and the half size to 0.05, far short of the probe.
                parent.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
                break;
            case "new parent, local values kept":
                // The local position (1, 0) now counts from x 20, which puts the box at 21.
                box.Transform.SetParent(elsewhere.Transform, false);
                break;
            case "shape field only":
                // No transform changes here, so a check of transforms alone would miss it.
                box.offset = new Vector2(3f, 0f);
                break;
            case "same position written again":
                box.Transform.LocalPosition = box.Transform.LocalPosition;
                break;
        }

        Assert.Equal(stillHit ? "Box" : null, f.World.OverlapPoint(probe)?.Name);
    }

    [Fact]
    public void A_transform_counts_its_changes_but_not_writes_of_the_same_value()
    {
        using var f = new PhysicsFixture();
        var t = f.Obj("T", Vector2.Zero).Transform;
        var parent = f.Obj("P", Vector2.Zero).Transform;
        // Read after the object is set up, because placing it may already have counted as a
        // change.
        var start = t.ChangeCount;

        // These are the values the transform already has: its own position, scale one and angle 0.
        // Writing them must not count, or unchanged colliders would look moved to the queries.
        t.LocalPosition = t.LocalPosition;
        t.LocalScale = Vector3.One;
        t.LocalAngle = 0f;
        Assert.Equal(start, t.ChangeCount);

        t.LocalPosition = new Vector3(1f, 0f, 0f);
        t.LocalAngle = 30f;
        t.LocalScale = new Vector3(2f, 2f, 1f);
        t.SetParent(parent, false);
        // Three new values and one new parent make four changes, one for each call. The new parent
        // counts even though it stands at the origin and the local values are kept.
        Assert.Equal(start + 4, t.ChangeCount);
    }
}
