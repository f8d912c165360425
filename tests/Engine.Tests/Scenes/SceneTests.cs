/*
 * Exercises the scene graph through small object trees built on a TestRuntime: lookup, activation,
 * transforms, copying, destruction and scene loading. The usual pattern is to make objects, change
 * something, run frames on the host where the effect is deferred, and then assert. Destruction and
 * scene loads need those frames, while lookups, activation and transforms are checked at once.
 * Scenes are registered as code builders under a name before they are loaded.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Its fields cover the kinds a copy has to treat differently: references to objects and
    /// components, an array, a plain number and a list. `destroyed` is a count rather than a flag,
    /// so a second OnDestroy would show up.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? target;
        public Holder? buddy;
        public SceneObject[] items = [];
        public int number;
        public List<int> values = new();
        public int destroyed;

        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void Finds_by_name_path_tag_and_index()
    {
        using var t = new TestRuntime();
        var player = t.Make("Player");
        player.Tag = "Player";
        var sprites = t.Make("Sprites", player);
        var neck = t.Make("Neck", sprites);
        t.Make("Head", neck);
        var tree1 = t.Make("Tree");
        tree1.Tag = "Tree";
        var tree2 = t.Make("Tree");
        tree2.Tag = "Tree";
        tree2.SetActive(false);

        // Transform.Find takes a path relative to the transform, without the player's own name,
        // whereas Path and FindByPath start at the root.
        Assert.Same(neck, player.Transform.Find("Sprites/Neck")!.Object);
        Assert.Equal("Player/Sprites/Neck/Head", player.Transform.Find("Sprites/Neck/Head")!.Object.Path);
        Assert.Null(player.Transform.Find("Sprites/Tail"));
        Assert.Same(sprites, player.Transform.GetChild(0).Object);
        Assert.Same(player, t.Runtime.Scenes.FindWithTag("Player"));
        Assert.Single(t.Runtime.Scenes.FindAllWithTag("Tree")); // inactive objects are not found by tag
        Assert.Same(neck, t.Runtime.Scenes.FindByPath("Player/Sprites/Neck"));
        // Two objects share this name; the expected one was made first and is also the active one.
        Assert.Same(tree1, t.Runtime.Scenes.Find("Tree"));
    }

    [Fact]
    public void Searches_go_parents_first_skip_inactive_objects_and_reach_the_kept_objects_after_the_scene()
    {
        using var t = new TestRuntime();
        var kept = t.Make("Kept");
        kept.Tag = "Lamp";
        kept.AddComponent<Holder>();
        // The kept object is made before the others on purpose: if creation order alone decided,
        // it would be found first in the searches below.
        t.Runtime.Scenes.KeepAcrossLoads(kept);
        var off = t.Make("Off");
        off.Tag = "Lamp";
        off.AddComponent<Holder>();
        off.SetActive(false);
        var parent = t.Make("Parent");
        parent.AddComponent<Holder>();
        var child = t.Make("Child", parent);
        child.Tag = "Lamp";
        child.AddComponent<Holder>();
        var later = t.Make("Later");
        later.Tag = "Lamp";

        Assert.Same(child, t.Runtime.Scenes.FindWithTag("Lamp")); // not the inactive one, not the kept one
        // Clearing both tags leaves only `off` and `kept` with "Lamp". `off` is inactive, so the
        // search has to go past the scene to the kept object.
        later.Tag = "Untagged";
        child.Tag = "Untagged";
        Assert.Same(kept, t.Runtime.Scenes.FindWithTag("Lamp"));

        var into = new List<Holder> { off.GetComponent<Holder>()! }; // a stale entry from an earlier search
        // The search must empty the list before filling it. `off` is inactive and would not be
        // added by this call, so its presence could only come from the stale entry.
        t.Runtime.Scenes.FindComponents(into);
        Assert.Equal(new[] { parent, child, kept }, into.Select(h => h.Object));
        t.Runtime.Scenes.FindComponents(into, includeInactive: true);
        // With inactive objects included, `off` comes first because it was made before `parent`;
        // the kept object still follows the scene's own objects.
        Assert.Equal(new[] { off, parent, child, kept }, into.Select(h => h.Object));
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents_and_reparenting()
    {
        using var t = new TestRuntime();
        var a = t.Make("A");
        var b = t.Make("B", a);
        a.SetActive(false);
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        // b's own flag stayed true throughout, so leaving the inactive parent is enough to make it
        // active again.
        b.Transform.SetParent(null);
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void World_position_rotation_and_scale_compose()
    {
        using var t = new TestRuntime();
        var parent = t.Make("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalAngle = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = t.Make("Child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0),
        // turns by 90 degrees to (0, 2, 0), and moves by the parent's (10, 0, 0) to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Angle, 3);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting the world position runs the same steps backwards: (10, 4, 0) less (10, 0, 0) is
        // (0, 4, 0), turned back it is (4, 0, 0), and halved it is (2, 0, 0).
        AssertClose(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(10, 4, 0), child.Transform.Position);
        // The child had a local scale of 1 under a parent of 2, so keeping its world size without
        // the parent means taking over the 2.
        Assert.Equal(2, child.Transform.LocalScale.X, 3);

        var mirrored = t.Make("Mirror");
        mirrored.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // A half turn about Y points the X axis the other way, which the world scale reports as a
        // negative X.
        Assert.Equal(-1, mirrored.Transform.LossyScale.X, 3);
    }

    /// <summary>
    /// Rotations leave small floating-point errors, so vectors count as equal when they lie less
    /// than 0.0001 apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_copy_of_a_template_has_its_own_fields_and_internal_references()
    {
        using var t = new TestRuntime();
        var outside = t.Make("Outside");
        var template = t.Make("Ghost");
        var body = t.Make("Body", template);
        var h = template.AddComponent<Holder>();
        var bodyHolder = body.AddComponent<Holder>();
        h.target = body;
        h.buddy = bodyHolder;
        h.items = [body, outside];
        h.number = 7;
        h.values.Add(1);
        // The copy takes over this inactive state, which the last assertion checks.
        template.SetActive(false);

        var copy = t.Runtime.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Equal(7, ch.number);
        // References that point inside the copied tree are redirected to the matching object or
        // component in the copy.
        Assert.Same(copy.Transform.Find("Body")!.Object, ch.target);
        Assert.Same(copy.Transform.Find("Body")!.Object.GetComponent<Holder>(), ch.buddy);
        // `outside` is not part of the template, so the copy keeps pointing at the same object,
        // although the array holding it is a new one.
        Assert.Same(outside, ch.items[1]);
        Assert.NotSame(h.items, ch.items);
        // Adding to the copy's list must leave the template's list with its single entry, which
        // proves the list itself was duplicated.
        ch.values.Add(2);
        Assert.Single(h.values);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_honours_its_delay()
    {
        using var t = new TestRuntime(0.1f);
        var a = t.Make("A");
        var h = a.AddComponent<Holder>();
        var b = t.Make("B");
        var hb = b.AddComponent<Holder>();
        t.Runtime.Destroy(a);
        t.Runtime.Destroy(b, 0.5f);
        // Destroy only queues the object; it stays usable until the frame ends.
        Assert.False(a.IsDestroyed);
        t.Host.Frame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, h.destroyed);
        Assert.False(b.IsDestroyed);
        // With the frame above this makes six frames of 0.1 s, or 0.6 s, which is past the 0.5 s
        // delay without depending on exact rounding.
        t.Host.Frames(5);
        Assert.True(b.IsDestroyed);
        Assert.Equal(1, hb.destroyed);
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_and_keeps_the_survivors()
    {
        using var t = new TestRuntime();
        t.Scenes.Add("Level", rt => new SceneObject(rt, "LevelThing"));
        t.Runtime.Scenes.SetSceneList(["Boot", "Level"]);
        var keep = t.Make("Manager");
        var keepHolder = keep.AddComponent<Holder>();
        t.Runtime.Scenes.KeepAcrossLoads(keep);
        var gone = t.Make("Gone").AddComponent<Holder>();

        // The number is a zero-based index into the list set above, so 1 means "Level". The switch
        // is only checked after the next frame.
        t.Runtime.Scenes.LoadScene(1);
        t.Host.Frame();
        Assert.Equal("Level", t.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, t.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, gone.destroyed);
        Assert.Equal(0, keepHolder.destroyed);
        Assert.NotNull(t.Runtime.Scenes.Find("Manager"));
        Assert.NotNull(t.Runtime.Scenes.Find("LevelThing"));
    }

    [Fact]
    public void A_background_load_holds_at_ninety_percent_until_allowed()
    {
        using var t = new TestRuntime();
        t.Scenes.Add("Level", rt => new SceneObject(rt, "LevelThing"));
        var op = t.Runtime.Scenes.LoadSceneInBackground("Level");
        // This has to be set before the first frame runs, or the load could activate its scene on
        // its own.
        op.AllowActivation = false;
        t.Host.Frames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        // "Test" is the scene TestRuntime loads at construction; it stays active while the load is
        // held.
        Assert.Equal("Test", t.Runtime.Scenes.ActiveScene.Name);
        op.AllowActivation = true;
        t.Host.Until(() => op.IsDone, 5);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", t.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_the_current_scene_stays()
    {
        using var t = new TestRuntime();
        t.Make("Still");
        // An unknown name does not throw here. It ends up in the runtime's error log, and the
        // objects of the current scene survive.
        t.Runtime.Scenes.LoadScene("Nowhere");
        t.Host.Frame();
        Assert.Contains(t.Runtime.Log.Errors, e => e.Contains("Nowhere"));
        Assert.NotNull(t.Runtime.Scenes.Find("Still"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_sends_the_game_to_the_fallback()
    {
        using var t = new TestRuntime();
        t.Scenes.Add("Broken", _ => throw new InvalidOperationException("scenes/Broken.json:3: Lantern: unknown component Lantren"));
        t.Scenes.Add("Title", rt => new SceneObject(rt, "Logo"));
        // The fallback has to be named before the load that fails. The builder's exception does
        // not reach the test; its message is looked for in the log, so the cause stays visible.
        t.Runtime.Scenes.FallbackScene = "Title";
        t.Runtime.Scenes.LoadScene("Broken");
        t.Host.Frames(2);
        Assert.Equal("Title", t.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(t.Runtime.Log.Errors, e => e.Contains("unknown component Lantren"));
    }
}
