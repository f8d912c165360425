/*
 * Checks how drawing order follows height: a hundred orders per unit, with lower objects getting
 * the higher number. Tests build objects in a headless world, run frames so that the depth
 * components write their results, then read sortingOrder from the sprite or sorting group. Moving
 * objects are recomputed every frame, parts add offsets to another sprite's order, still props
 * hold a value taken from a collider, and one kind of prop places itself relative to the player.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Presentation;

public sealed class DepthSortingTests
{
    private static readonly Texture Atlas = new("atlas", 64, 64);
    private static readonly Sprite Square = new("square", Atlas, new Rect(0, 0, 50, 50));

    private static HeadlessHost World()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        host.Runtime.MakeCurrent();
        var cam = new SceneObject(host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        return host;
    }

    /// <summary>
    /// The position is set after the parent, so y is measured from the parent: 0.2 under a root at
    /// 1 is a world height of 1.2.
    /// </summary>
    private static SceneObject Obj(HeadlessHost host, string name, float y, Transform? parent = null, bool sprite = true)
    {
        var o = new SceneObject(host.Runtime, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(0, y, 0);
        if (sprite)
        {
            o.AddComponent<SpriteRenderer>().sprite = Square;
        }
        return o;
    }

    /// <summary>
    /// Eighths are exact in binary, so 0.125 × 100 is a true half: 12.5 goes to 12, where rounding
    /// away from zero would give 13. The result is negated, so −345.6 ends as 346.
    /// </summary>
    [Theory]
    [InlineData(0.125f, -12)] // halves go to the even neighbour
    [InlineData(0.375f, -38)]
    [InlineData(-0.125f, 12)]
    [InlineData(2.5f, -250)]
    [InlineData(-3.456f, 346)]
    [InlineData(0f, 0)]
    public void The_depth_rule_rounds_halves_to_even(float y, int order) => Assert.Equal(order, DepthRule.OrderAt(y));

    [Fact]
    public void A_moving_object_follows_its_height_every_frame_and_drives_its_sorting_group()
    {
        using var host = World();
        var walker = Obj(host, "Walker", 1.5f);
        var mover = walker.AddComponent<Depth2DDynamic>();
        var figure = Obj(host, "Figure", 0.375f, sprite: false);
        var group = figure.AddComponent<SortingGroup>();
        // On an object with a SortingGroup the order goes to the group: 0.375 gives −38.
        figure.AddComponent<Depth2DDynamic>();
        var part = Obj(host, "Part", 0f, figure.Transform).GetComponent<SpriteRenderer>()!;
        part.sortingOrder = 7;
        host.Frames(1);
        Assert.Equal(-150, walker.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(-38, group.sortingOrder);
        Assert.Equal(7, part.sortingOrder); // parts keep their order inside the group
        walker.Transform.Position = new Vector3(0, -2.004f, 0);
        host.Frames(1);
        // −200.4 rounds to −200 and is negated; the new height is picked up by the frame just run.
        Assert.Equal(200, mover.Order);
        Assert.False(mover.checkedDepth, "cleared after every frame");

        // Two objects closer in height than half an order may share one.
        var a = Obj(host, "A", 3.001f).AddComponent<Depth2DDynamic>();
        var b = Obj(host, "B", 3.004f).AddComponent<Depth2DDynamic>();
        host.Frames(1);
        Assert.Equal(a.Order, b.Order);
    }

    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(-1.9f, -1)]
    [InlineData(2f, 2)]
    public void A_part_adds_its_plus_layers_truncated(float plus, int added)
    {
        using var host = World();
        var root = Obj(host, "Root", 1f);
        root.AddComponent<Depth2DDynamic>();
        var part = Obj(host, "Part", 0.2f, root.Transform);
        part.AddComponent(new Depth2DChild { spriteParent = root.GetComponent<SpriteRenderer>(), plusLayers = plus });
        host.Frames(1);
        // The part's own height of 1.2 would give −120; its order comes from the root's −100
        // instead. Truncation goes towards zero, so −1.9 adds −1 where rounding down would add −2.
        Assert.Equal(-100 + added, part.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void A_part_three_levels_deep_adds_the_chain_in_the_same_frame_whatever_the_step_order()
    {
        using var host = World();
        // The deepest part comes first among the children, so it is stepped before its parents;
        // everything is put together inactive, as a scene file is.
        var root = Obj(host, "Root", 0f, sprite: true);
        root.SetActive(false);
        var leaf = Obj(host, "Leaf", 0f, root.Transform);
        var mid = Obj(host, "Mid", 0f, root.Transform);
        var first = Obj(host, "First", 0f, root.Transform);
        // Offsets add up along spriteParent, not along the transform tree, where all three parts
        // are direct children of the root: leaf 3 + 2 + 1, mid 2 + 1, first 1.
        var leafDepth = new Depth2DChild { spriteParent = mid.GetComponent<SpriteRenderer>(), plusLayers = 3 };
        var midDepth = new Depth2DChild { spriteParent = first.GetComponent<SpriteRenderer>(), plusLayers = 2 };
        var firstDepth = new Depth2DChild { spriteParent = root.GetComponent<SpriteRenderer>(), plusLayers = 1 };
        leaf.AddComponent(leafDepth);
        mid.AddComponent(midDepth);
        first.AddComponent(firstDepth);
        root.AddComponent<Depth2DDynamic>();
        root.SetActive(true);
        host.Frames(1);
        // Moving after a settled frame shows up a stale parent: a part that read last frame's
        // order would stay near 0 instead of reaching 400 plus its offsets.
        root.Transform.Position = new Vector3(0, -4f, 0);
        host.Frames(1);
        Assert.Equal(400, root.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(406, leaf.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(403, mid.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(401, first.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void Still_props_sort_by_the_bottom_of_their_collider_and_keep_it_until_enabled_again()
    {
        using var host = World();
        var house = Obj(host, "House", 2f, sprite: false);
        house.AddComponent(new BoxCollider2D { size = new Vector2(3, 1), offset = new Vector2(0, 0.25f) });
        var art = Obj(host, "Art", 0f, house.Transform);
        var still = art.AddComponent<Depth2DStatic>();
        var sr = art.GetComponent<SpriteRenderer>()!;
        host.Frames(1);
        Assert.Equal(-175, sr.sortingOrder); // bottom at 2 + 0.25 − 0.5

        var gate = Obj(host, "Gate", 0f, sprite: false);
        var gateGroup = gate.AddComponent<SortingGroup>();
        var post = Obj(host, "Post", -1f, sprite: false);
        var postCollider = post.AddComponent(new BoxCollider2D { size = new Vector2(1, 0.5f) });
        // The collider is named explicitly and sits on an unrelated object. Its bottom is −1 −
        // 0.25 = −1.25, hence 125, while the gate's own height of 0 plays no part.
        gate.AddComponent(new Depth2DStaticChild { parentCollider = (Collider2D)postCollider });
        host.Frames(1);
        Assert.Equal(125, gateGroup.sortingOrder);

        // The collider's bottom is now 9.75, but frames alone must not change the order. Enabling
        // again recomputes it at once, as −975 is expected without a further frame.
        house.Transform.Position = new Vector3(0, 10f, 0);
        host.Frames(1);
        Assert.Equal(-175, sr.sortingOrder);
        still.Enabled = false;
        still.Enabled = true;
        Assert.Equal(-975, sr.sortingOrder);
    }

    [Theory]
    [InlineData(2.6f, true)]   // the player's feet above the bush's top: in front
    [InlineData(2.4f, false)]  // any overlap in height: behind
    [InlineData(-3f, false)]
    public void A_prop_goes_one_order_in_front_of_or_behind_the_player(float playerY, bool inFront)
    {
        using var host = World();
        var player = Obj(host, "Player", playerY, sprite: false);
        player.Tag = "Player";
        // The offset is half the height, so the box's bottom lies at playerY. The bush's box
        // reaches up to 2.5, which puts 2.6 clear above it and 2.4 inside.
        player.AddComponent(new BoxCollider2D { size = new Vector2(0.5f, 0.2f), offset = new Vector2(0, 0.1f) });
        var group = player.AddComponent<SortingGroup>();
        player.AddComponent<Depth2DDynamic>();
        var bush = Obj(host, "Bush", 2f);
        bush.AddComponent(new BoxCollider2D { size = new Vector2(1, 1) });
        bush.AddComponent<Depth2D>();
        host.Frames(2);
        // Measured from the player's order, not the bush's height: at 2.6 the player has −260 and
        // the bush −259, at 2.4 they have −240 and −241.
        Assert.Equal(group.sortingOrder + (inFront ? 1 : -1), bush.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void An_animated_order_is_copied_as_an_integer()
    {
        using var host = World();
        var o = Obj(host, "Flag", 0f);
        // Dropping the fraction gives −12; rounding to nearest or down would both give −13.
        o.AddComponent(new AnimatedSortingOrder { sortingOrder = -12.7f });
        host.Frames(1);
        Assert.Equal(-12, o.GetComponent<SpriteRenderer>()!.sortingOrder);
    }
}
