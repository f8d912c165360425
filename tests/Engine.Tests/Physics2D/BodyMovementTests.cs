/*
 * Checks how the physics world stops, slides or lets through a body that is moved towards a
 * target. The Walker component asks for a step in each FixedUpdate, the world decides how much of
 * it is allowed, and the tests read the final position and the events a Recorder wrote down.
 * Bodies come to rest a small gap, the skin, before a surface, so expected positions are ranges
 * just short of contact. Several tests guard the opposite case: a body at rest on that gap, or
 * already inside a wall, must still be able to leave.
 */
using System.Numerics;
using Saltlight.Engine.Physics2D;

namespace Saltlight.Engine.Tests.Physics2D;

public sealed class BodyMovementTests
{
    /// <summary>
    /// Each wall shape has its near face at 3 - 0.5 = 2.5 and each body reaches 0.25 from its
    /// centre, so one limit fits all cases: the centre may not pass 2.25. The 0.03 below it leaves
    /// room for the skin.
    /// </summary>
    [Theory]
    [InlineData("circle", "box")]
    [InlineData("box", "box")]
    [InlineData("circle", "polygon")]
    [InlineData("box", "edge")]
    public void A_body_walking_at_a_point_behind_a_wall_stops_at_the_wall_and_touches_it(string bodyShape, string wallShape)
    {
        using var f = new PhysicsFixture();
        var wallObject = f.Obj("Wall", new Vector2(3f, 0f), layer: 9);
        switch (wallShape)
        {
            case "box":
                wallObject.AddComponent<BoxCollider2D>().size = new Vector2(1f, 10f);
                break;
            case "polygon":
                // Concave outline whose near face is x = 2.5 around y = 0.
                wallObject.AddComponent<PolygonCollider2D>().points =
                    [new(-0.5f, -5f), new(0.5f, -5f), new(0.5f, 5f), new(-0.5f, 5f), new(-0.5f, 1f), new(0f, 0.5f), new(-0.5f, 0.5f)];
                break;
            default:
                // An edge is a line without thickness, so there is no inside that could push the
                // body back.
                wallObject.AddComponent<EdgeCollider2D>().points = [new(-0.5f, -5f), new(-0.5f, 5f)];
                break;
        }
        var wallLog = wallObject.AddComponent<Recorder>();
        // The target lies beyond the wall and is never reached, so the body goes on pressing for
        // the whole run.
        var walker = f.Walker(bodyShape, Vector2.Zero, new Vector2(6f, 0f));
        var log = walker.Object.AddComponent<Recorder>();

        // The way to the wall takes about 2.25 / 5 = 0.45 seconds; the rest of the time is spent
        // in contact, which the count of more than 10 relies on.
        f.Host.Seconds(2f);

        var x = walker.Transform.Position2D.X;
        Assert.InRange(x, 2.25f - 0.03f, 2.25f);
        // The final position alone would miss a body that went into the wall and was pushed out
        // again; maxX keeps the farthest point seen at any step.
        Assert.InRange(walker.maxX, 0f, 2.25f);
        Assert.Equal(0f, walker.Transform.Position2D.Y, 3);
        Assert.Equal("begin Wall", log.events[0]);
        Assert.Equal(1, log.Count("begin"));
        Assert.True(log.Count("contact") > 10, "the contact should go on while the body presses on");
        Assert.All(log.contacts, c => Assert.Equal(9, c.OtherCollider.Object.Layer));
        // The normal points from the other collider back to the one that receives the contact, so
        // walker and wall see opposite signs.
        Assert.True(log.contacts[0].Normal.X < -0.99f, $"normal {log.contacts[0].Normal} should face back at the walker");
        Assert.Equal(2.5f, log.contacts[0].Point.X, 2);
        Assert.Equal("begin Walker", wallLog.events[0]);
        Assert.True(wallLog.contacts[0].Normal.X > 0.99f);
    }

    [Fact]
    public void A_body_walking_at_a_wall_at_an_angle_slides_along_it()
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vector2(3f, 0f), new Vector2(1f, 20f), layer: 9);
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(4f, 6f));

        f.Host.Seconds(3f);

        var p = walker.Transform.Position2D;
        Assert.InRange(p.X, 2.2f, 2.25f);
        // The walker aims anew at (4, 6) each step. As y nears 6 more of each step points into the
        // wall, so the climb slows down and only approaches 6, hence the lower bound of 5.9.
        Assert.InRange(p.Y, 5.9f, 6.01f);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_stop_nor_touch_and_triggers_never_stop_bodies()
    {
        using var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(2, 9);
        f.Box("Wall", new Vector2(3f, 0f), new Vector2(1f, 10f), layer: 9);
        f.Box("Area", new Vector2(5f, 0f), new Vector2(1f, 10f), trigger: true);
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(8f, 0f), layer: 2);
        var log = walker.Object.AddComponent<Recorder>();

        f.Host.Seconds(2.5f);

        // The target is 8 / 5 = 1.6 seconds away, so the body arrives only if neither the wall nor
        // the trigger area holds it up.
        Assert.Equal(8f, walker.Transform.Position2D.X, 3);
        Assert.DoesNotContain(log.events, e => e.EndsWith("Wall", StringComparison.Ordinal));
        Assert.Equal(1, log.Count("enter Area"));
        // The pair was set as (2, 9) and is asked for as (9, 2): the order of the layers must not
        // matter.
        Assert.True(f.World.GetIgnoreLayerCollision(9, 2));
    }

    [Fact]
    public void A_wall_moved_by_its_transform_blocks_where_it_now_stands()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector2(30f, 0f), new Vector2(1f, 10f));
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(6f, 0f));
        // These frames let the world see the wall at x 30 first, so the move that follows has to
        // replace a place it already knows.
        f.Host.Frames(2);
        wall.Transform.Position = new Vector3(3f, 0f, 0f);

        f.Host.Seconds(2f);

        Assert.InRange(walker.Transform.Position2D.X, 2.2f, 2.25f);
    }

    /// <summary>
    /// The circle starts at the centre of a box reaching from -1 to 1. An overlap that exists from
    /// the start must not count as a hit, or the body could never leave.
    /// </summary>
    [Fact]
    public void A_body_that_starts_inside_a_wall_can_walk_out()
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", Vector2.Zero, new Vector2(2f, 2f));
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(4f, 0f));

        f.Host.Seconds(1.5f);

        Assert.Equal(4f, walker.Transform.Position2D.X, 3);
    }

    [Theory]
    [InlineData("circle", 1f, 0f)]
    [InlineData("circle", -1f, 0f)]
    [InlineData("circle", 0f, 1f)]
    [InlineData("circle", 0f, -1f)]
    [InlineData("box", 1f, 0f)]
    [InlineData("box", 0f, -1f)]
    public void A_body_stopped_against_a_box_walks_straight_back_out_wherever_the_box_stands(string bodyShape, float dirX, float dirY)
    {
        // Where the body comes to rest at the skin depends on rounding at the box's place; it must
        // never be read as a hit when the body turns back.
        var dir = new Vector2(dirX, dirY);
        var stuck = new List<string>();
        // Forty places give forty different roundings of the rest position; a single place could
        // pass by luck.
        for (var i = 0; i < 40; i++)
        {
            using var f = new PhysicsFixture();
            var at = new Vector2(13.8f + i * 0.0137f, 0.9f - i * 0.0291f);
            f.Box("Feet", at, new Vector2(0.51f, 0.2448f), layer: 9);
            // The body starts two units out and aims at the box's centre, so it is sure to be
            // stopped by the face turned towards it.
            var start = at - dir * 2f;
            var walker = f.Walker(bodyShape, start, at);
            f.Host.Seconds(1f);
            var rest = walker.Transform.Position2D;
            walker.target = start;
            f.Host.Frames(3);
            // Projected on the approach direction, the way from the new position to the resting
            // place is positive when the body has backed off.
            var back = Vector2.Dot(rest - walker.Transform.Position2D, dir);
            if (back < 0.1f)
            {
                // Failures are collected and not asserted one by one, so the message lists each
                // place that goes wrong.
                stuck.Add($"box at {at}: rest {rest}, moved {back} back");
            }
        }
        Assert.Empty(stuck);
    }

    [Theory]
    [InlineData(-1f, 0f)] // straight away from the face
    [InlineData(0f, 1f)] // along it
    [InlineData(-1f, 1f)]
    public void A_body_resting_a_skin_away_from_a_wall_can_walk_away_from_it(float dx, float dy)
    {
        // The numbers of a night in the third chapter: the character's circle (radius 0.22) came to rest
        // against a birch's trunk with its centre 0.22 plus the skin from the trunk's face, a hair
        // over in floats, and every move away was stopped at once.
        using var f = new PhysicsFixture();
        var walker = TrunkAndWalker(f, out var start);
        // The longest way, the diagonal, is about 4.24 units, which at speed 5 fits into the one
        // second that is run.
        walker.target = start + new Vector2(dx, dy) * 3f;

        f.Host.Seconds(1f);

        Assert.True(Vector2.Distance(walker.Transform.Position2D, walker.target) < 0.01f, $"at {walker.Transform.Position2D}, walking to {walker.target}");
    }

    [Fact]
    public void A_body_resting_a_skin_away_from_a_wall_is_still_stopped_by_it()
    {
        using var f = new PhysicsFixture();
        var walker = TrunkAndWalker(f, out var start);
        // The counterpart of the test above: letting a body leave the skin must not let it walk on
        // into the trunk.
        walker.target = start + new Vector2(3f, 0f);

        f.Host.Seconds(1f);

        Assert.InRange(walker.Transform.Position2D.X, start.X - 0.01f, start.X + 0.01f);
    }

    /// <summary>The trunk's box and the character's circle, placed as the game had them (offsets included).</summary>
    private static Walker TrunkAndWalker(PhysicsFixture f, out Vector2 start)
    {
        var trunk = f.Obj("Trunk", new Vector2(12.2f, -3.2f), layer: 9).AddComponent<BoxCollider2D>();
        trunk.size = new Vector2(0.5f, 0.25f);
        trunk.offset = new Vector2(0f, 0.08f);
        // The trunk's near face is at 12.2 - 0.25 = 11.95, so the circle's centre is 0.225001
        // away: its radius of 0.22 and a gap of 0.005001. With the offsets the circle's centre is
        // at y -3.089953, within the trunk's -3.245 to -2.995, so they meet face on. Rounding
        // these numbers would lose the case.
        start = new Vector2(11.724999f, -3.249953f);
        var o = f.Obj("Walker", start);
        var circle = o.AddComponent<CircleCollider2D>();
        circle.radius = 0.22f;
        circle.offset = new Vector2(0f, 0.16f);
        o.AddComponent<Rigidbody2D>();
        var walker = o.AddComponent<Walker>();
        walker.speed = 5f;
        // The target is still zero here, so callers have to set it before they run any frames.
        return walker;
    }
}
