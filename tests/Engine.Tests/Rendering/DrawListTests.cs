/*
 * Checks which items the rendering system puts into its DrawList each frame, in what order and
 * with what data. World builds a headless host with the system installed and a tagged main camera,
 * Sprite adds one renderer to it, and Names turns the list into a string of object names in draw
 * order. A test sets up its scene, runs at least one frame so that the list is refilled, and then
 * reads it; later changes need another frame before they show. The caller owns the host that World
 * returns and disposes it with using.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    private static readonly Texture Atlas = new("atlas", 256, 256);
    /// <summary>
    /// 100 pixels make one world unit here, which the culling test below relies on. The sprite is
    /// shared by the tests and must not be changed by them.
    /// </summary>
    private static readonly Sprite Square = new("square", Atlas, new Rect(0, 0, 100, 100));

    private static (HeadlessHost host, DrawList list, Camera cam) World()
    {
        var host = new HeadlessHost();
        // The list returned here is refilled in place as frames run, so tests keep this one
        // reference throughout.
        var list = RenderingSystem.Install(host.Runtime);
        var camObj = new SceneObject(host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        return (host, list, cam);
    }

    private static SpriteRenderer Sprite(HeadlessHost host, string name, string layer, int order, Transform? parent = null, float z = 0f, Vector2 at = default)
    {
        var o = new SceneObject(host.Runtime, name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, false);
        }
        // The position is local and set after parenting, so at and z are offsets from the parent
        // when there is one.
        o.Transform.LocalPosition = new Vector3(at, z);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Square;
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    private static string Names(DrawList list) => string.Join(" ", list.Items.ToArray().Select(i => i.renderer.Name));

    /// <summary>
    /// Layers run BG, Default, FG, and order counts only within a layer. In the first row b leads
    /// with order 5 although c has -3, because BG comes before Default.
    /// </summary>
    [Theory]
    // name:layer:order, in creation order → expected draw order
    [InlineData("a:FG:0 b:BG:5 c:Default:-3", "b c a")]
    [InlineData("a:Default:10 b:Default:-10 c:Default:0", "b c a")]
    [InlineData("a:BG:100 b:Default:-100", "a b")]
    [InlineData("a:Default:0 b:Default:0 c:Default:0", "a b c")] // ties: creation order
    [InlineData("a:FG:-1 b:Nowhere:0 c:BG:0", "c b a")] // an unknown layer draws on Default
    public void SpritesSortByLayerThenOrder(string spec, string expected)
    {
        var (host, list, _) = World();
        using (host)
        {
            foreach (var part in spec.Split(' '))
            {
                // The fields are name, layer and order; the invariant culture keeps the minus sign
                // readable whatever the machine's settings.
                var f = part.Split(':');
                Sprite(host, f[0], f[1], int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));
            }
            host.Frames(1);
            Assert.Equal(expected, Names(list));
        }
    }

    [Fact]
    public void Equal_orders_draw_the_farther_sprite_first()
    {
        var (host, list, _) = World();
        using (host)
        {
            // The camera stands at z = -10, so the distances are 9, 12 and 10. Creation order
            // differs from the expected order, so the tie rule for equal depth cannot produce the
            // right answer by chance.
            Sprite(host, "near", "Default", 0, z: -1f);
            Sprite(host, "far", "Default", 0, z: 2f);
            Sprite(host, "mid", "Default", 0, z: 0f);
            host.Frames(1);
            Assert.Equal("far mid near", Names(list));
        }
    }

    [Fact]
    public void Sorting_group_sorts_its_renderers_as_one_unit()
    {
        var (host, list, _) = World();
        using (host)
        {
            // Two figures whose parts' orders interleave; each group keeps its parts together.
            var figureA = new SceneObject(host.Runtime, "FigureA");
            var ga = figureA.AddComponent<SortingGroup>();
            ga.sortingOrder = -50;
            // Taken alone, this order of 100 would put the part after loose at 0; the group's -50
            // must win.
            Sprite(host, "a.front", "Default", 100, figureA.Transform);
            Sprite(host, "a.back", "Default", -100, figureA.Transform);
            var figureB = new SceneObject(host.Runtime, "FigureB");
            var gb = figureB.AddComponent<SortingGroup>();
            gb.sortingOrder = 50;
            Sprite(host, "b.back", "Default", -200, figureB.Transform);
            Sprite(host, "b.fg", "FG", 0, figureB.Transform); // a part on a later layer stays inside its group
            Sprite(host, "b.front", "Default", 200, figureB.Transform);
            Sprite(host, "loose", "Default", 0);
            Sprite(host, "sky", "BG", 0);
            host.Frames(1);
            // On Default the rivals are FigureA at -50, loose at 0 and FigureB at 50, with sky
            // ahead on BG. Inside FigureB the usual rule applies again: Default parts at -200 and
            // 200, then the FG part.
            Assert.Equal("sky a.back a.front loose b.back b.front b.fg", Names(list));

            // Moving a group's order moves the whole unit.
            ga.sortingOrder = 60;
            host.Frames(1);
            // FigureA now has 60 against FigureB's 50, so it comes last, even after the FG part
            // held inside FigureB.
            Assert.Equal("sky loose b.back b.front b.fg a.back a.front", Names(list));

            // A disabled group leaves its parts to sort on their own.
            gb.Enabled = false;
            host.Frames(1);
            // FigureB's parts now compete one by one: -200 goes before loose, 200 after FigureA's
            // 60, and the FG part goes last by its layer.
            Assert.Equal("sky b.back loose a.back a.front b.front b.fg", Names(list));
        }
    }

    [Fact]
    public void Nested_group_sorts_inside_its_outer_group()
    {
        var (host, list, _) = World();
        using (host)
        {
            var outer = new SceneObject(host.Runtime, "Outer");
            outer.AddComponent<SortingGroup>().sortingOrder = 0;
            var inner = new SceneObject(host.Runtime, "Inner");
            inner.Transform.SetParent(outer.Transform, false);
            // The inner group counts as a single item of order 5 inside Outer, between o0 at 0 and
            // o1 at 10. The orders of -1000 and 1000 matter only between i0 and i1.
            inner.AddComponent<SortingGroup>().sortingOrder = 5;
            Sprite(host, "i1", "Default", 1000, inner.Transform);
            Sprite(host, "i0", "Default", -1000, inner.Transform);
            Sprite(host, "o1", "Default", 10, outer.Transform);
            Sprite(host, "o0", "Default", 0, outer.Transform);
            // Order 1 is below o1's 10 but above the outer group's 0, so this sprite must follow
            // the whole group.
            Sprite(host, "after", "Default", 1);
            host.Frames(1);
            Assert.Equal("o0 i0 i1 o1 after", Names(list));
        }
    }

    [Fact]
    public void Culling_mask_view_and_switches_decide_what_is_drawn()
    {
        var (host, list, cam) = World();
        using (host)
        {
            var visible = Sprite(host, "visible", "Default", 0);
            var ui = Sprite(host, "ui", "Default", 0);
            ui.Object.Layer = 5;
            Sprite(host, "far away", "Default", 0, at: new Vector2(100, 0));
            Sprite(host, "edge", "Default", 0, at: new Vector2(9.3f, 0)); // half a unit wide, view ends at 8.89
            var off = Sprite(host, "off", "Default", 0);
            off.Enabled = false;
            var hidden = Sprite(host, "hidden", "Default", 0);
            hidden.Object.SetActive(false);
            // An enabled renderer without a sprite must not produce an item.
            Sprite(host, "blank", "Default", 0).sprite = null;
            // The mask has one bit per layer; this sets all but bit 5 and so hides ui, which is on
            // layer 5.
            cam.cullingMask = ~(1 << 5);
            host.Frames(1);
            Assert.Equal("visible edge", Names(list));
            // The exclusive or flips bit 5 back on. The ui sprite then returns between visible and
            // edge, its place by creation order.
            cam.cullingMask ^= 1 << 5;
            host.Frames(1);
            Assert.Equal("visible ui edge", Names(list));
            // IndexOf gives -1 for a renderer that has no item in the list.
            Assert.Equal(-1, list.IndexOf(off));
            _ = visible;
        }
    }

    [Fact]
    public void Sprite_item_carries_corners_tint_flips_and_material()
    {
        var (host, list, _) = World();
        using (host)
        {
            // 100 × 200 pixels at 100 pixels per unit give a size of 1 × 2, and the pivot (0.5, 0)
            // puts the turning point on the bottom edge.
            var tall = new Sprite("tall", Atlas, new Rect(10, 20, 100, 200), new Vector2(0.5f, 0f), 100f);
            var o = new SceneObject(host.Runtime, "Lantern");
            o.Transform.LocalPosition = new Vector3(2, 1, 0);
            o.Transform.LocalAngle = 90f;
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = tall;
            sr.color = new Color(1, 0.5f, 0.25f, 0.5f);
            sr.flipX = true;
            var glow = new Material("Sprites/Flash");
            glow.SetFloat("_FlashAmount", 0.5f);
            sr.sharedMaterial = glow;
            host.Frames(1);
            var item = list[0];
            Assert.Equal(DrawItemKind.Sprite, item.kind);
            Assert.Same(Atlas, item.texture);
            Assert.Equal(new Rect(10, 20, 100, 200), item.sourceRect);
            // The flip travels as a flag beside the corners; the positions checked below are those
            // of the unflipped quad.
            Assert.True(item.flipX);
            Assert.False(item.flipY);
            Assert.Equal(0.5f, item.color.a);
            Assert.Same(glow, item.material);
            // 1 × 2 units, pivot at the bottom centre, turned a quarter left around (2, 1).
            AssertNear(new Vector2(2, 0.5f), item.bottomLeft);
            // A quarter turn left sends an offset (x, y) to (-y, x). The bottom right corner (0.5,
            // 0) becomes (0, 0.5), and the top right (0.5, 2) becomes (-2, 0.5); adding (2, 1)
            // gives the values here.
            AssertNear(new Vector2(2, 1.5f), item.bottomRight);
            AssertNear(new Vector2(0, 1.5f), item.topRight);
            AssertNear(new Vector2(0, 0.5f), item.topLeft);
        }
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Turning through sine and cosine leaves rounding errors, so corners are compared by
        // distance and not for equality.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Content_may_add_sorting_layers()
    {
        var (host, list, _) = World();
        using (host)
        {
            var layers = host.Runtime.Service<SortingLayers>();
            Sprite(host, "fg", "FG", 0);
            Sprite(host, "ground", "Ground", 0);
            Sprite(host, "bg", "BG", 0);
            Sprite(host, "ui", "Overlay", -5);
            // The sprites above already name Ground and Overlay, so layer names must be resolved
            // when the list is built, not when they are assigned. Insert at 0 puts Ground before
            // BG, and Add puts Overlay last.
            layers.Insert(0, "Ground");
            layers.Add("Overlay");
            host.Frames(1);
            Assert.Equal("ground bg fg ui", Names(list));
            Assert.Equal(["Ground", "BG", "Default", "FG", "Overlay"], layers.Names);
            Assert.Empty(host.Runtime.Log.Errors);
        }
    }

    [Fact]
    public void Lines_trails_particles_lights_and_image_effects_are_listed()
    {
        var (host, list, cam) = World();
        using (host)
        {
            var lineObj = new SceneObject(host.Runtime, "Tentacle");
            lineObj.Transform.LocalPosition = new Vector3(1, 0, 0);
            var line = lineObj.AddComponent<LineRenderer>();
            // The points are now relative to the object at x = 1, so the last one, at 2, must be
            // listed at 3.
            line.useWorldSpace = false;
            line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)]);
            line.widthCurve = Saltlight.Engine.Animation.Curve.Linear(0f, 1f, 1f, 0.5f);
            // The curve falls from 1 to 0.5 along the line and is multiplied by 2, so the three
            // points have widths 2, 1.5 and 1.
            line.widthMultiplier = 2f;
            line.sortingOrder = 1;

            var mover = new SceneObject(host.Runtime, "Finger");
            var trail = mover.AddComponent<TrailRenderer>();
            trail.time = 0.1f;
            // The object moves 0.1 per frame, well over this minimum, so the distance check does
            // not thin out the trail.
            trail.minVertexDistance = 0.01f;
            trail.sortingOrder = 2;

            var fx = new SceneObject(host.Runtime, "Sparkles").AddComponent<ParticleEmitter>();
            fx.rateOverTime = 60f;
            fx.startLifetime = 0.5f;
            // Without speed the particles stay at the emitter, inside the view.
            fx.startSpeed = 0f;
            fx.sortingOrder = 3;

            var lamp = new SceneObject(host.Runtime, "Lamp").AddComponent<LightSource>();
            lamp.radius = 2f;
            var far = new SceneObject(host.Runtime, "FarLamp").AddComponent<LightSource>();
            // The view ends near x = 8.89, so this lamp is out of sight and must be missing from
            // Lights.
            far.Transform.LocalPosition = new Vector3(50, 0, 0);

            var bw = new Material("Effects/BW");
            var effects = cam.Object.AddComponent<ImageEffects>();
            effects.passes.Add(bw);
            var after = cam.Object.AddComponent<Afterimage>();

            // 40 frames are about 0.67 s, longer than a particle's 0.5 s, so births and deaths
            // have balanced at 60 × 0.5 = 30 by the time of the checks.
            for (var i = 0; i < 40; i++)
            {
                mover.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
                host.Frames(1);
            }
            Assert.Equal("Tentacle Finger Sparkles", Names(list));
            var points = list.PointsOf(list[0]);
            Assert.Equal(3, points.Length);
            Assert.Equal(new Vector2(3, 0), points[2].position);
            Assert.Equal([2f, 1.5f, 1f], points.ToArray().Select(p => p.width));

            var trailPoints = list.PointsOf(list[1]);
            Assert.InRange(trailPoints.Length, 6, 8); // 0.1 s of points at 60 frames a second, plus the head
            // Index 0 is the head, at the last position set: 39 × 0.1 = 3.9. Points further on are
            // older and fainter.
            Assert.Equal(3.9f, trailPoints[0].position.X, 4);
            Assert.True(trailPoints[^1].color.a < trailPoints[0].color.a);

            Assert.Equal(fx.particleCount, list.ParticlesOf(list[2]).Length);
            Assert.InRange(fx.particleCount, 29, 31); // 60 a second, each living half a second

            Assert.Single(list.Lights.ToArray());
            Assert.Same(lamp, list.Lights[0].source);
            // Passes from the ImageEffects component come first here, followed by the one the
            // Afterimage component supplies itself.
            Assert.Equal([bw, after.material], list.ImageEffects);

            fx.emissionEnabled = false;
            // 31 frames last just over half a second, so the particles alive when emission stopped
            // have all expired, and the empty emitter loses its item.
            host.Frames(31);
            Assert.Equal(0, fx.particleCount);
            Assert.Equal(-1, list.IndexOf(fx));
            after.alpha = 0f;
            host.Frames(1);
            Assert.Equal([bw], list.ImageEffects);
        }
    }

    /// <summary>
    /// A component on the camera that supplies its own pass through IImageEffect. Reading the
    /// property also writes the current alpha into the material, so a change to alpha takes effect
    /// at the next read; at zero or below it returns null and the pass is left out.
    /// </summary>
    private sealed class Afterimage : Component, IImageEffect
    {
        public readonly Material material = new("Effects/Afterimage");
        public float alpha = 1f;

        public Material? ImageEffectPass
        {
            get
            {
                if (alpha <= 0f)
                {
                    return null;
                }
                material.SetFloat("_Alpha", alpha);
                return material;
            }
        }
    }

    [Fact]
    public void Textured_camera_gets_its_own_list_and_no_main_camera_means_nothing_drawn()
    {
        var (host, list, cam) = World();
        using (host)
        {
            Sprite(host, "thing", "Default", 0);
            var second = new SceneObject(host.Runtime, "Cam2").AddComponent<Camera>();
            // Having a target texture moves this camera to Offscreen with a list of its own; the
            // main list stays with the tagged camera.
            second.targetTexture = new RenderTexture("cam2", 1280, 720);
            host.Frames(1);
            Assert.Single(list.Offscreen);
            Assert.Same(second, list.Offscreen[0].camera);
            Assert.Equal(1, list.Offscreen[0].Count);
            cam.Object.SetActive(false);
            host.Frames(1);
            // The second camera is still active but does not take over the main list, which must
            // be emptied and not keep the last frame's items.
            Assert.Null(list.camera);
            Assert.Equal(0, list.Count);
        }
    }
}
