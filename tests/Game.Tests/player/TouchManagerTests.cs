/*
 * Checks how taps and holds turn into a selection, a walk target, arrow and ring feedback, or a
 * salt throw. A test builds its own WalkScene, adds usable objects, lets a frame pass and then
 * sends input at pixels computed from world points. Results are read from the touch manager and
 * the scene only after more frames have run, because input, movement and the arrow's changes take
 * effect frame by frame. Waits of 0.2 or 0.3 s let those changes finish before exact values are
 * compared.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Player;

public sealed class TouchManagerTests
{
    private static readonly Color Dimmed = new(1f, 0.8f, 0.2f, 0.4f);

    [Fact]
    public void Tapping_a_usable_object_sends_the_character_to_its_collider_centre_with_the_ring_sized_to_it()
    {
        using var s = new WalkScene();
        var (lantern, _, arrow) = s.Usable("Lantern1", "Lantern", new Vector2(4f, 1f), new Vector2(3f, 2f), Dimmed);
        s.Host.Frames(1);

        // The box covers x 2.5 to 5.5 and y 1 to 3, so this tap lies half a unit below its centre
        // and the target check can tell the two points apart.
        s.Input.Tap(s.Screen(new Vector2(4f, 1.5f)));
        s.Host.Frames(1);

        Assert.Same(lantern, s.Touch.selectedItem);
        Assert.Equal(new Vector2(4f, 2f), s.TargetPos); // centre of the solid box, not the tap point
        Assert.False(s.Arrow.Enabled);
        Assert.True(s.Ring.Enabled);
        s.Host.Seconds(0.2f);
        Assert.Equal(new Vector3(1.5f), s.Ring.Transform.LocalScale); // half the box's width
        // The object's arrow popped to full white and back to full size.
        Assert.Equal(Color.White, arrow.color);
        Assert.Equal(new Vector3(1f), arrow.Transform.LocalScale);

        // It walks up to the lantern's solid box (what it then does there is the actions' business).
        s.Host.Seconds(2f);
        var box = lantern.GetComponent<Engine.Physics2D.BoxCollider2D>()!.Bounds;
        // The character's circle has radius 0.25, so its centre should stop about that far from
        // the box's left edge at x = 2.5.
        Assert.InRange(box.min.X - s.PlayerPos.X, 0.2f, 0.3f);
    }

    [Fact]
    public void While_a_cutscene_plays_a_tap_chooses_nothing_in_the_world()
    {
        using var s = new WalkScene(withLevelManager: true);
        var (_, _, arrow) = s.Usable("Tree1", "Tree", new Vector2(4f, 1f), new Vector2(1f, 1f), Dimmed);
        var rig = new Engine.Scenes.SceneObject(s.Host.Runtime, "CutsceneManager");
        // An active object with this animator stands for a running cutscene; deactivating it below
        // is what ends the cutscene.
        s.Level!.cutsceneManager = rig.AddComponent<Engine.Animation.Animator>();
        s.Host.Frames(1);

        s.Input.Tap(s.Screen(new Vector2(4f, 1.5f)));
        s.Host.Seconds(0.2f);
        Assert.Null(s.Touch.selectedItem);
        Assert.Equal(Dimmed, arrow.color);

        // Once it is over, the same tap chooses the tree.
        rig.SetActive(false);
        s.Input.Tap(s.Screen(new Vector2(4f, 1.5f)));
        s.Host.Seconds(0.2f);
        Assert.NotNull(s.Touch.selectedItem);
    }

    [Fact]
    public void Selecting_a_pool_keeps_the_ring_hidden_at_zero_size()
    {
        using var s = new WalkScene();
        s.Usable("Pool", "Pool", new Vector2(-4f, 0f), new Vector2(2f, 1f), Color.White);
        s.Host.Frames(1);
        s.Input.Tap(s.Screen(new Vector2(-4f, 0.5f)));
        s.Host.Seconds(0.3f);
        Assert.Equal(Vector3.Zero, s.Ring.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)] // a dimmed lantern goes back to dimmed
    [InlineData(1f, 1f)]     // a bright one stays bright
    public void Tapping_empty_ground_drops_the_selection_and_the_arrow_returns_to_its_earlier_brightness(float alphaBefore, float alphaAfter)
    {
        using var s = new WalkScene();
        var (_, _, arrow) = s.Usable("Lantern1", "Lantern", new Vector2(4f, 1f), new Vector2(1f, 1f), Dimmed.WithAlpha(alphaBefore));
        s.Host.Frames(1);
        // Selecting first takes the arrow to alpha 1 in both cases, so the 0.4 case proves that
        // the earlier value is remembered and not merely left alone.
        s.Input.Tap(s.Screen(new Vector2(4f, 1.5f)));
        s.Host.Seconds(0.2f);
        Assert.Equal(1f, arrow.color.a);

        s.Input.Tap(s.Screen(new Vector2(-3f, -2f)));
        s.Host.Frames(1);
        Assert.Null(s.Touch.selectedItem);
        // The point has gone from world to pixels and back, so it is compared within 0.01 units
        // and not exactly.
        Assert.Equal(new Vector2(-3f, -2f), s.TargetPos, new Vector2Near(0.01f));
        Assert.True(s.Arrow.Enabled);
        s.Host.Seconds(0.3f);
        Assert.Equal(alphaAfter, arrow.color.a, 3);
        Assert.Equal(new Vector3(0.5f), arrow.Transform.LocalScale);
    }

    [Theory]
    [InlineData("Tree")]
    [InlineData("Pool")]
    [InlineData("GrandfatherTree")]
    public void Arriving_at_a_selected_object_dims_its_arrow_to_four_tenths_at_half_size(string tag)
    {
        using var s = new WalkScene(withLevelManager: true);
        // The arrow starts fully opaque, so the 0.4 checked at the end can only come from the
        // arrival.
        var (usable, _, arrow) = s.Usable("Thing", tag, new Vector2(3f, 0f), new Vector2(1f, 1f), Color.White);
        s.Host.Frames(1);
        s.Input.Tap(s.Screen(new Vector2(3f, 0.5f)));
        s.Host.Frames(1);
        Assert.Same(usable, s.Touch.selectedItem);
        // The selection is cleared when the character has acted, which makes it the signal to wait
        // for instead of a fixed walking time.
        s.Host.Until(() => s.Touch.selectedItem is null, 300, "the character arrives and acts");
        s.Host.Seconds(0.3f);
        Assert.Equal(0.4f, arrow.color.a, 3);
        Assert.Equal(new Vector3(0.5f), arrow.Transform.LocalScale);
    }

    [Fact]
    public void A_press_on_the_character_blocks_walking_until_the_finger_slides_away()
    {
        using var s = new WalkScene();
        // Starting a walk first gives the press something to stop; a character at rest would pass
        // the position check anyway.
        s.Player.SetWalkTarget(new Vector2(6f, 0f));
        s.Host.Frames(5);
        var stoppedAt = s.PlayerPos;
        var finger = s.Screen(stoppedAt);
        s.Input.Hold(finger);
        s.Host.Frames(1);
        Assert.True(s.Touch.PlayerPushed);
        // Both values are read after the frame that registers the press, so the comparison covers
        // only the time the finger rests.
        var target = s.TargetPos;
        var at = s.PlayerPos;
        s.Host.Frames(20);
        Assert.Equal(target, s.TargetPos);
        Assert.Equal(at, s.PlayerPos);

        s.Input.MoveTo(finger + new Vector2(3f, 0f)); // more than 2 pixels in one frame
        s.Host.Frames(1);
        Assert.False(s.Touch.PlayerPushed);
        s.Input.Release();
        s.Host.Frames(1);
    }

    [Theory]
    [InlineData(TimeOfDay.Night, 3, true)]
    [InlineData(TimeOfDay.Day, 3, false)]
    [InlineData(TimeOfDay.Night, 0, false)]
    public void Holding_the_character_half_a_second_at_night_with_salt_throws_salt_until_the_finger_lifts(TimeOfDay time, int salt, bool throws)
    {
        using var s = new WalkScene(withLevelManager: true);
        s.Level!.timeOfDay = time;
        s.Level.salt = salt;
        // The character stands at the origin, so this presses the middle of its tap region.
        s.Input.Hold(s.Screen(Vector2.Zero));
        // The checks at 0.4 s and 0.6 s bracket the half-second threshold; the press itself
        // already counts before it.
        s.Host.Seconds(0.4f);
        Assert.False(s.Touch.ThrewSalt);
        Assert.True(s.Touch.PlayerPushed);
        s.Host.Seconds(0.2f);
        Assert.Equal(throws, s.Touch.ThrewSalt);

        s.Input.Release();
        s.Host.Frames(2);
        Assert.False(s.Touch.ThrewSalt);
        Assert.False(s.Touch.PlayerPushed);
    }

    [Fact]
    public void While_canTouch_is_off_taps_change_nothing()
    {
        using var s = new WalkScene();
        var (lantern, _, _) = s.Usable("Lantern1", "Lantern", new Vector2(4f, 1f), new Vector2(1f, 1f), Color.White);
        s.Host.Frames(1);
        s.Input.Tap(s.Screen(new Vector2(4f, 1.5f)));
        s.Host.Frames(2);
        // The lantern is already selected, and a tap on empty ground would normally drop it, so
        // its survival shows that the second tap was ignored.
        s.Touch.canTouch = false;
        s.Input.Tap(s.Screen(new Vector2(-3f, -2f)));
        s.Host.Frames(2);
        Assert.Same(lantern, s.Touch.selectedItem);
    }

    [Fact]
    public void A_region_without_an_arrow_makes_one_from_its_template_above_its_collider_and_Reset_restores_it()
    {
        using var s = new WalkScene(withLevelManager: true);
        var template = new Engine.Scenes.SceneObject(s.Runtime, "ArrowTemplate");
        template.AddComponent<Engine.Rendering.SpriteRenderer>().color = Dimmed;
        // The template is inactive, so it shows no arrow itself and serves only as the source for
        // the region's own.
        template.SetActive(false);
        var tree = new Engine.Scenes.SceneObject(s.Runtime, "Tree") { Tag = "Tree" };
        tree.Transform.Position2D = new Vector2(2f, 3f);
        var regionObject = WalkScene.Child(tree, "Region");
        regionObject.Layer = TouchManager.SelectionLayer;
        regionObject.AddComponent(new Engine.Physics2D.BoxCollider2D { size = new Vector2(1f, 2f), isTrigger = true });
        // The template is set in the initializer so that the region already has it when it is
        // attached to the object.
        var region = (SelectableRegion)regionObject.AddComponent(new SelectableRegion { arrowPrefab = template });
        s.Host.Frames(1);

        Assert.NotNull(region.arrowUI);
        Assert.Equal(SelectableRegion.ArrowName, region.arrowUI!.Name);
        Assert.Same(tree.Transform, region.arrowUI.Transform.Parent);
        // The tree is at (2, 3) and the collider is 2 high around that point, so its top, where
        // the arrow belongs, is at y = 3 + 1 = 4.
        Assert.Equal(new Vector2(2f, 4f), region.arrowUI.Transform.Position2D);
        Assert.Contains(region, s.Level!.resettableObjects);

        // Colour and scale are disturbed first, so that Reset has something to restore. The test
        // gives the template no scale, so the expected 0.5 is the region's own resting size.
        region.arrowSprite!.color = Color.White;
        region.arrowUI.Transform.LocalScale = new Vector3(1.5f);
        region.Reset();
        Assert.Equal(Dimmed, region.arrowSprite.color);
        Assert.Equal(new Vector3(0.5f), region.arrowUI.Transform.LocalScale);

        region.SetArrowLayer("FG");
        Assert.Equal("FG", region.arrowSprite.sortingLayerName);
        region.SetArrowEnabled(false);
        Assert.False(region.arrowSprite.Enabled);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors up to the tolerance apart, the limit included. Such
    /// equality does not chain: with 0.01, x = 0 matches 0.01 and 0.01 matches 0.02, but 0 does not
    /// match 0.02.
    /// </summary>
    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and near ones can differ in their
        /// bits, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
