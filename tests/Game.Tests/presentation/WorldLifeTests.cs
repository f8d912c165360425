/*
 * Runs a headless host frame by frame and samples transforms, colours and materials to check
 * swaying tree crowns, the silhouette of a covered character, insects round a flame, and a mill
 * wheel and lantern colour in a loaded level. World supplies a host with the game installed, which
 * the caller must dispose; the nested Scene wraps such a host with a player and one tree. The
 * tests place their objects first, advance frames, and only then read state, because the values
 * under test develop over frames.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>Scenery that moves and a character that stays readable, frame by frame.</summary>
public sealed class WorldLifeTests
{
    private static readonly Texture Atlas = new("atlas", 256, 256);
    /// <summary>
    /// 200 pixels make 2 units, so 100 pixels go to a unit and Part below measures 0.2 × 0.4.
    /// </summary>
    private static readonly Sprite Crown = new("crown", Atlas, new Rect(0, 0, 200, 200)); // 2 × 2 units
    private static readonly Sprite Part = new("part", Atlas, new Rect(0, 0, 20, 40));

    private static HeadlessHost World()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        host.Runtime.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Takes a component whose fields the caller has already set, so it is attached fully
    /// configured, and hands it back under its own type for later reads.
    /// </summary>
    private static T Add<T>(SceneObject o, T component) where T : Component => (T)o.AddComponent(component);

    [Fact]
    public void Wind_sways_each_crown_round_its_rest_and_rolls_across_the_row()
    {
        using var host = World();
        var a = new SceneObject(host.Runtime, "CrownA");
        a.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var b = new SceneObject(host.Runtime, "CrownB");
        b.Transform.LocalPosition = new Vector3(4f, 1.7f, 0f);
        // Each setting bounds one motion checked below: lean the angle (±2), drift the sideways
        // shift (±0.05), breathe the scale (0.98 to 1.02).
        var swayA = Add(a, new WindSway { lean = 2f, drift = 0.05f, breathe = 0.02f });
        Add(b, new WindSway { lean = 2f, drift = 0.05f, breathe = 0.02f });
        var anglesA = new List<float>();
        var anglesB = new List<float>();
        for (var i = 0; i < 240; i++)
        {
            host.Frames(1);
            anglesA.Add(a.Transform.LocalAngle);
            anglesB.Add(b.Transform.LocalAngle);
            // The 1e-4 is slack for float rounding at the extremes of the swing.
            Assert.InRange(a.Transform.LocalPosition.X, -0.05f - 1e-4f, 0.05f + 1e-4f);
            Assert.Equal(1.7f, a.Transform.LocalPosition.Y);
            Assert.InRange(a.Transform.LocalScale.X, 0.98f - 1e-4f, 1.02f + 1e-4f);
        }
        // The outer limit is the lean itself; the inner one, 1.2, fails a crown that barely moves.
        // Together with the minimum below it demands a real swing to both sides of rest.
        Assert.InRange(anglesA.Max(), 1.2f, 2f + 1e-4f);
        Assert.InRange(anglesA.Min(), -2f - 1e-4f, -1.2f);
        // The second crown, four units along, is in another part of the gust.
        Assert.True(anglesA.Zip(anglesB, (x, y) => MathF.Abs(x - y)).Max() > 1f, "the gust travels");
        // Recomputes the last frame's angle from the component's own clock and period: rest angle
        // minus lean (2) times the gust. The final 0 matches this crown's x position.
        Assert.Equal(swayA.restAngle - (2f * WindSway.Gust(swayA.clock, swayA.period, 0f)), a.Transform.LocalAngle, 4);
    }

    /// <summary>
    /// Player and canopy both stand at x = 0, with the body at height 0.6 and the crown at height
    /// 1. Whether the character counts as covered is then left to the sorting order each test gives
    /// CanopyGroup.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            Host = World();
            Player = new SceneObject(Host.Runtime, "Player") { Tag = "Player" };
            PlayerGroup = Player.AddComponent<SortingGroup>();
            // Lies between the two canopy orders the tests use: -100 draws the tree in front, -200
            // behind.
            PlayerGroup.sortingOrder = -150;
            var sprites = new SceneObject(Host.Runtime, "Sprites");
            sprites.Transform.SetParent(Player.Transform, false);
            Body = new SceneObject(Host.Runtime, "Body");
            Body.Transform.SetParent(sprites.Transform, false);
            Body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            Body.AddComponent<SpriteRenderer>().sprite = Part;
            Trees = new SceneObject(Host.Runtime, "Trees");
            Canopy = new SceneObject(Host.Runtime, "Canopy");
            Canopy.Transform.SetParent(Trees.Transform, false);
            Canopy.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            CanopyGroup = Canopy.AddComponent<SortingGroup>();
            Canopy.AddComponent<SpriteRenderer>().sprite = Crown;
            // Attached last, when body and tree already exist. It is given the tree's root, while
            // the sprite and sorting group sit on the Canopy child, so the cover has to be found
            // through the hierarchy.
            Look = Add(Player, new Silhouette { covers = [Trees] });
        }

        public HeadlessHost Host { get; }
        public SceneObject Player { get; }
        public SortingGroup PlayerGroup { get; }
        public SceneObject Body { get; }
        public SceneObject Trees { get; }
        public SceneObject Canopy { get; }
        public SortingGroup CanopyGroup { get; }
        public Silhouette Look { get; }
        /// <summary>
        /// Looked up afresh on each read, and null as long as the player has no child of that name.
        /// </summary>
        public SceneObject? Copy => Player.Transform.Find(Silhouette.CopyName)?.Object;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_character_behind_a_crown_shows_as_a_soft_silhouette_that_fades_in_and_out()
    {
        using var scene = new Scene();
        scene.CanopyGroup.sortingOrder = -100; // the tree stands lower on the screen: in front
        scene.Host.Frames(1);
        // Being covered is known after a single frame; the visible amount then climbs over the
        // next ones.
        Assert.True(scene.Look.covered);
        var amounts = new List<float>();
        for (var i = 0; i < 15; i++)
        {
            scene.Host.Frames(1);
            amounts.Add(scene.Look.amount);
        }
        // Pairs each sample with the one after it, 14 pairs from 15 samples. Equal neighbours
        // pass, so the amount may rest at 1 once it gets there.
        Assert.True(amounts.Zip(amounts.Skip(1), (x, y) => y >= x).All(x => x), "eases in");
        Assert.Equal(1f, amounts[^1]);
        var copy = scene.Copy!;
        Assert.True(copy.ActiveSelf);
        var copyBody = copy.Transform.Find("Body")!.Object.GetComponent<SpriteRenderer>()!;
        Assert.Same(scene.Look.Look, copyBody.sharedMaterial);
        Assert.Equal(Silhouette.Shader, scene.Look.Look!.shader);
        // With the amount at 1, the material's alpha equals the full strength setting.
        Assert.Equal(scene.Look.strength, scene.Look.Look.GetFloat("_Alpha"), 4);
        Assert.Equal("FG", copy.GetComponent<SortingGroup>()!.sortingLayerName);

        // It follows the pose.
        scene.Body.Transform.LocalAngle = 25f;
        scene.Body.GetComponent<SpriteRenderer>()!.flipX = true;
        scene.Host.Frames(1);
        Assert.Equal(25f, copyBody.Transform.LocalAngle);
        Assert.True(copyBody.flipX);

        // Stepping out from under the crown fades it away.
        scene.Player.Transform.Position = new Vector3(5f, 0f, 0f);
        // Waits for the copy to be deactivated, not merely transparent; the alpha below must also
        // have come down to exactly 0.
        scene.Host.Until(() => !copy.ActiveSelf, 30, "the silhouette fades out");
        Assert.Equal(0f, scene.Look.Look.GetFloat("_Alpha"));
    }

    [Fact]
    public void A_crown_behind_the_character_does_not_cover_it()
    {
        using var scene = new Scene();
        scene.CanopyGroup.sortingOrder = -200; // higher up the screen: drawn first, behind
        scene.Host.Frames(10);
        Assert.False(scene.Look.covered);
        // The copy has to exist here, though inactive: it is made even for a character that was
        // not covered.
        Assert.False(scene.Copy!.ActiveSelf);
    }

    [Fact]
    public void Moths_circle_the_flame_with_beating_wings_and_fireflies_glow_without_flashing_when_asked()
    {
        using var host = World();
        var flame = new SceneObject(host.Runtime, "Flame");
        flame.Transform.Position = new Vector3(3f, 2f, 0f);
        var life = Add(flame, new LanternMoths { mothSprite = Part, glowSprite = Part, moths = 3, fireflies = 4, radius = 0.45f });
        host.Frames(1);
        // 3 moths and 4 fireflies. The moths come first, so index 0 below is a moth and index 3
        // the first firefly.
        Assert.Equal(7, life.Flyers.Count);
        var mothX = new List<float>();
        var flaps = new List<float>();
        var glows = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            host.Frames(1);
            var moth = life.Flyers[0].Transform;
            var offset = moth.Position2D - flame.Transform.Position2D;
            // Leaves 0.05 beyond the radius of 0.45.
            Assert.True(offset.Length() <= 0.5f, $"a moth keeps close to the flame: {offset}");
            mothX.Add(offset.X);
            // Dividing height by width cancels any overall size, so only the squash of the wing
            // beat is left.
            flaps.Add(moth.LocalScale.Y / moth.LocalScale.X);
            glows.Add(life.Flyers[3].color.a);
            Assert.Equal("FG", life.Flyers[3].sortingLayerName);
        }
        Assert.True(mothX.Min() < -0.2f && mothX.Max() > 0.2f, "it goes round the flame");
        Assert.True(flaps.Min() < 0.5f && flaps.Max() > 0.9f, "its wings beat");
        Assert.True(glows.Min() < 0.3f && glows.Max() > 0.8f, "the firefly glows on and off");

        // With reduced flashing the glow only breathes.
        for (var t = 0f; t < 10f; t += 0.05f)
        {
            var (_, soft) = LanternMoths.FireflyAt(t, 1, 1f, reduced: true);
            Assert.InRange(soft, 0.45f, 0.7f);
        }
    }

    [Fact]
    public void The_mill_wheel_turns_in_chapter_2_and_lit_lanterns_shed_amber_light()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSetup.Install(host.Runtime);
        // Real level content is needed here, which World does not install; it is read from the
        // content folder beside the test binaries.
        GameContent.Install(host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(host.Runtime.Scenes.LoadNow("Level2"), string.Join("\n", host.Runtime.Log.Errors));
        host.Frames(2);
        var wheel = host.Runtime.Scenes.FindByPath("Lane/Mill/Wheel")!;
        var before = wheel.Transform.LocalAngle;
        host.Frames(60);
        // Zero decimals compares whole degrees, so the wheel must turn by about 38 over 60 frames,
        // with its angle falling.
        Assert.Equal(before - 38f, wheel.Transform.LocalAngle, 0);

        // Inactive objects are included, so a lantern's light is found even while it is switched
        // off. The parent's name tells it from other objects called Light.
        var light = host.Runtime.Scenes.FindComponents<LightSource>(includeInactive: true)
            .First(l => l.Object.Name == "Light" && l.Transform.Parent?.Object.Name == "Flame");
        var c = light.color;
        // Amber: red full, green well under it, blue low (a yellow-white light turns green grass lime).
        Assert.True(c.r > 0.95f && c.g < 0.7f && c.g > 0.5f && c.b < 0.4f, $"lantern light {c}");
    }
}
