/*
 * Checks the on-screen aids of ChaseAssists: captions that name a ghost's doings at the screen
 * edge they come from, and outlines round tappable things. Night builds a ghost level with player,
 * camera and assists, and each caption test then places a ghost, waits until it is awake and runs
 * a few frames before reading the caption list. The outline test uses a walking scene instead.
 * Both aids follow PlayerSettings while the game runs, so tests flip a setting and advance frames
 * to see the effect.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Ghosts;
using Saltlight.Game.Tests.Player;
using static Saltlight.Game.Level.ChaseAssists;

namespace Saltlight.Game.Tests.UI;

public sealed class ChaseAssistTests
{
    /// <summary>
    /// An open field 30 columns wide, so a ghost in column 25 is far off screen from a player in
    /// column 2.
    /// </summary>
    private static readonly string[] Field =
    [
        "..............................",
        "..............................",
        "..............................",
        "..............................",
        "..............................",
    ];

    /// <summary>
    /// Distances are compared as shares of the half size. For (500, 300) that is 0.78 across and
    /// 0.83 up, so the top wins although 500 is the larger number. For (-200, -100) it is 0.31 and
    /// 0.28, small enough on both axes to count as the middle and go to the bottom.
    /// </summary>
    public static TheoryData<float, float, CaptionEdge> Edges => new()
    {
        // point from the screen's centre (half size 640 × 360) → edge
        { -900f, 0f, CaptionEdge.Left },
        { 900f, 100f, CaptionEdge.Right },
        { 100f, 500f, CaptionEdge.Top },
        { -100f, -500f, CaptionEdge.Bottom },
        // on screen: the nearest edge in the screen's own proportions
        { 500f, 300f, CaptionEdge.Top },
        { -600f, 200f, CaptionEdge.Left },
        // from the middle (the character's own doing): the bottom
        { 100f, 80f, CaptionEdge.Bottom },
        { -200f, -100f, CaptionEdge.Bottom },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_caption_goes_to_the_edge_its_sound_comes_from(float x, float y, CaptionEdge edge) =>
        Assert.Equal(edge, EdgeOf(new Vector2(x, y), new Vector2(640f, 360f)));

    /// <summary>
    /// The caller owns the returned scene and must dispose it. The captions setting, player and
    /// camera are in place before the assists are added.
    /// </summary>
    private static (GhostScene scene, ChaseAssists assists) Night(bool captions)
    {
        var scene = new GhostScene(Field);
        PlayerSettings.For(scene.Runtime).Captions = captions;
        scene.Player.Tag = Game.Player.PlayerMove.PlayerTag;
        scene.WanderNode(28, 2);
        scene.PutPlayer(scene.At(2, 2));
        var cam = new SceneObject(scene.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(scene.At(2, 2), -10f);
        // Half the view's height is 2 units. On the 1280 × 720 canvas that makes 180 canvas units
        // to a world unit, and about 3.6 world units from the centre to either side.
        cam.AddComponent<Camera>().orthographicSize = 2f;
        var assists = new SceneObject(scene.Runtime, ObjectName).AddComponent<ChaseAssists>();
        return (scene, assists);
    }

    [Fact]
    public void A_ghost_waking_off_screen_to_the_right_is_captioned_at_the_right_edge()
    {
        var (scene, assists) = Night(captions: true);
        // A deconstructed tuple cannot be declared with using, so this discard-like local disposes
        // the scene when the test ends.
        using var _ = scene;
        var ghost = scene.Ghost(25, 2);
        scene.UntilAwake(ghost);
        scene.Host.Frames(2);
        var wake = Assert.Single(assists.Captions, c => c.text == "A ghost wakes");
        Assert.Equal(CaptionEdge.Right, wake.edge);
        Assert.EndsWith("»", wake.label.text, StringComparison.Ordinal);
        // Right edge of a 1280-wide canvas, inside its margin.
        Assert.Equal(640f - EdgeMargin - wake.rect.sizeDelta.X / 2f, wake.rect.anchoredPosition.X, 1);
        // Just past the caption's lifetime, after which it must be gone.
        scene.Host.Seconds(CaptionSeconds + 0.2f);
        Assert.DoesNotContain(assists.Captions, c => c.text == "A ghost wakes");
    }

    [Fact]
    public void A_ghost_waking_above_the_screen_is_captioned_at_the_top_clear_of_the_HUD()
    {
        var (scene, assists) = Night(captions: true);
        using var _ = scene;
        // Lowers the camera to row 0 while the player stays in row 2, which puts the ghost in row
        // 4 above the view.
        Camera.Main(scene.Runtime)!.Transform.Position = new Vector3(scene.At(2, 0), -10f);
        var ghost = scene.Ghost(2, 4);
        // Holds the ghost in its cell, so the edge is decided by where the test put it.
        scene.Level.ghostsCanMove = false;
        scene.UntilAwake(ghost);
        scene.Host.Frames(2);
        var wake = Assert.Single(assists.Captions, c => c.text == "A ghost wakes");
        Assert.Equal(CaptionEdge.Top, wake.edge);
        Assert.True(wake.offScreen);
        // The canvas is 720 high: its top is at +360, and the salt and lantern bars hang below that.
        Assert.Equal(360f - TopClearance, wake.rect.anchoredPosition.Y + (wake.rect.sizeDelta.Y / 2f), 1);
    }

    [Fact]
    public void A_near_ghost_keeps_its_caption_while_it_is_near_and_nothing_shows_with_captions_off()
    {
        var (scene, assists) = Night(captions: true);
        // The block disposes this night before the second one is built further down.
        using (scene)
        {
            var ghost = scene.Ghost(5, 2);
            scene.Level.ghostsCanMove = false;
            scene.UntilAwake(ghost);
            // Waits longer than a timed caption lasts, so what remains is kept up by the ghost's
            // nearness alone.
            scene.Host.Seconds(CaptionSeconds + 1f);
            var near = Assert.Single(assists.Captions, c => c.text == "A ghost is near");
            Assert.Equal(CaptionEdge.Right, near.edge);
            // Switching off must also clear a caption already on show, not just hold back new
            // ones.
            PlayerSettings.For(scene.Runtime).Captions = false;
            scene.Host.Frames(2);
            Assert.Empty(assists.Captions);
        }
        // Here captions are off from the start, so even the waking must leave the list empty.
        var (quiet, none) = Night(captions: false);
        using (quiet)
        {
            var ghost = quiet.Ghost(25, 2);
            quiet.UntilAwake(ghost);
            quiet.Host.Frames(5);
            Assert.Empty(none.Captions);
        }
    }

    [Fact]
    public void Captions_on_one_edge_never_cover_each_other_as_their_sources_move()
    {
        var (scene, assists) = Night(captions: true);
        using var _ = scene;
        // A ghost wakes beside the character: its waking and its nearness are both told at the bottom.
        var ghost = scene.Ghost(3, 2);
        scene.Level.ghostsCanMove = false;
        scene.UntilAwake(ghost);
        scene.Host.Frames(2);
        Assert.Equal(2, assists.Captions.Count(c => c.edge == CaptionEdge.Bottom));
        // It drifts across below the character; the near caption follows it along the bottom edge, past the waking one.
        for (var i = 0; i < 18; i++)
        {
            // 18 steps of 0.1 move the ghost 1.8 units left in all. The two frames after each step
            // let the captions be laid out again before they are measured.
            ghost.Transform.Position2D -= new Vector2(0.1f, 0f);
            scene.Host.Frames(2);
            var boxes = assists.Captions.Select(c => (at: c.rect.anchoredPosition, size: c.rect.sizeDelta)).ToList();
            for (var a = 0; a < boxes.Count; a++)
            {
                for (var b = a + 1; b < boxes.Count; b++)
                {
                    // Two boxes overlap only if their centres are closer than half their summed
                    // sizes on both axes. Boxes of 200 × 40 set 150 apart sideways overlap at
                    // equal height, but not when one is 50 higher. Boxes that just touch pass.
                    var d = Vector2.Abs(boxes[a].at - boxes[b].at);
                    var room = (boxes[a].size + boxes[b].size) * 0.5f;
                    Assert.False(d.X < room.X && d.Y < room.Y, $"captions at {boxes[a].at} and {boxes[b].at} overlap");
                }
            }
        }
    }

    [Fact]
    public void Outlines_follow_the_setting_on_every_tappable_and_keep_to_their_sprite()
    {
        using var s = new WalkScene();
        var (lantern, _, _) = s.Usable("Lantern1", "Lantern", new Vector2(3f, 0f), new Vector2(1f, 1f), Color.White);
        var body = new SceneObject(s.Runtime, "Body");
        body.Transform.SetParent(lantern.Transform, false);
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("lantern", new Texture("t", 64, 64), new Engine.Rect(0, 0, 64, 64));
        // Any order would do, but the outline copies are expected one below it, at 6, so that they
        // draw behind the sprite.
        sprite.sortingOrder = 7;
        var assists = new SceneObject(s.Runtime, ObjectName).AddComponent<ChaseAssists>();
        s.Host.Frames(40);
        // Shows that nothing is outlined by default, so the count of 1 below comes from the
        // setting.
        Assert.Equal(0, assists.OutlinedSprites);

        PlayerSettings.For(s.Runtime).Outlines = true;
        s.Host.Frames(40);
        Assert.Equal(1, assists.OutlinedSprites);
        // The lookup also returns the original renderer, which is dropped here. OutlinedSprites
        // counts the sprite once, while four shifted copies make up its outline.
        var copies = body.GetComponentsInChildren<SpriteRenderer>().Where(r => r != sprite).ToList();
        Assert.Equal(4, copies.Count);
        Assert.All(copies, c =>
        {
            Assert.Same(sprite.sprite, c.sprite);
            Assert.Equal(6, c.sortingOrder);
            Assert.Equal(OutlineWidth, c.Transform.LocalPosition.Length(), 4);
            Assert.True(c.overLightMap, "an outline is drawn over the night's light map");
        });
        // The player is not something to tap and must get no outline.
        Assert.DoesNotContain(s.PlayerObject.GetComponentsInChildren<SpriteRenderer>(), r => r.Object.Name.StartsWith("Outline", StringComparison.Ordinal));

        PlayerSettings.For(s.Runtime).Outlines = false;
        s.Host.Frames(3);
        Assert.Equal(0, assists.OutlinedSprites);
        // Only the original renderer may be found again, so the copies must not linger under the
        // body.
        Assert.Single(body.GetComponentsInChildren<SpriteRenderer>());
    }
}
