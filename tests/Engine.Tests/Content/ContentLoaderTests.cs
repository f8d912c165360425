/*
 * Tests how JSON scenes and templates become live objects, and how broken content is refused. The
 * constructor writes a small project into a temporary folder, `Scene` writes the level under test,
 * and `Loader` returns a loader that has read the project. A test then either calls `Build` to see
 * the exception itself or loads through the runtime's scenes, which turn a fault into a logged
 * error and a false result. Folder and runtime belong to one test, since xUnit makes a new
 * instance of the class for each.
 */
using System.Globalization;
using System.Numerics;
using Saltlight.Engine.Content;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Content;

/// <summary>
/// A component whose public fields cover the kinds of value the loader fills in. JSON keys are
/// matched to the field names, so renaming a field breaks the scene texts below. A key left out
/// keeps the default given here, as with `radius` 1.
/// </summary>
public sealed class Lamp : Component
{
    public float radius = 1f;
    public int mask;
    public bool lit;
    public string label = "";
    public Color tint = Color.White;
    public Vector2 offset;
    /// <summary>
    /// Object and component fields are both written as a path in JSON. For `other` the loader takes
    /// the `Lamp` found on the object at that path.
    /// </summary>
    public SceneObject? partner;
    public Lamp? other;
    public SceneObject? ringTemplate;
    public int[] stages = [];
    public List<SceneObject> nodes = new();
    public Stage[] table = [];
    /// <summary>
    /// Given in JSON by the member's name, such as "Night".
    /// </summary>
    public Mode mode;
    /// <summary>
    /// Named by a string and looked up in the loader's `AssetStore`.
    /// </summary>
    public Saltlight.Engine.Audio.AudioClip? sound;
}

public enum Mode { Day, Night }

/// <summary>
/// A plain class, not a component: the loader creates one for each JSON object in the `table` list.
/// </summary>
public sealed class Stage
{
    public int goal;
    public string notice = "";
}

public class ContentLoaderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));
    private readonly TestRuntime t = new();

    /// <summary>
    /// Declares the scenes, one tag and layer 8, plus a template "Ring" with a child "Glow". The
    /// template's `partner` path begins with its own root, so the tests can check that each copy
    /// points at its own Glow.
    /// </summary>
    public ContentLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "templates"));
        File.WriteAllText(Path.Combine(folder, "scenes", "scenes.json"), """
            { "scenes": ["Boot", "Level"], "tags": ["Lantern"], "layers": { "Selection": 8 } }
            """);
        File.WriteAllText(Path.Combine(folder, "templates", "Ring.json"), """
            { "object": { "name": "Ring", "components": [ { "type": "Lamp", "radius": 2, "partner": "Ring/Glow" } ],
                          "children": [ { "name": "Glow" } ] } }
            """);
    }

    /// <summary>
    /// Files the project needs should be written before this is called, as `LoadProject` runs here.
    /// The component types come from this test assembly, which is how "Lamp" is known.
    /// </summary>
    private ContentLoader Loader()
    {
        var loader = new ContentLoader(t.Runtime, folder, new ComponentTypes(typeof(Lamp).Assembly));
        loader.LoadProject();
        return loader;
    }

    /// <summary>
    /// Overwrites the one level file. A loader already in use picks up the new text, because the
    /// scene is read again at each build.
    /// </summary>
    private void Scene(string text) => File.WriteAllText(Path.Combine(folder, "scenes", "Level.json"), text);

    [Fact]
    public void A_scene_file_builds_objects_components_references_and_templates()
    {
        // The text also exercises leniency and order: it has a comment and trailing commas, and
        // Lantern1 refers to Lantern2, which is declared after it, so references can be resolved
        // only once the objects exist.
        Scene("""
            // the village
            { "objects": [
              { "name": "Lantern1", "tag": "Lantern", "layer": "Selection", "position": [1.5, -2], "rotation": 90, "scale": 2,
                "components": [ { "type": "Lamp", "radius": 3.25, "mask": { "layers": [8, "UI"] }, "lit": true, "label": "first",
                                  "tint": "#ff000080", "offset": [0.5, 1], "partner": "Lantern2", "other": "Lantern2",
                                  "ringTemplate": { "template": "Ring" }, "stages": [1, 2, 3], "nodes": ["Lantern2", "Lantern1/Flame"],
                                  "table": [ { "goal": 2, "notice": "Light two" } ], "mode": "Night", } ],
                "children": [ { "name": "Flame", "active": false } ] },
              { "name": "Lantern2", "components": [ { "type": "Lamp", "enabled": false } ] },
              { "template": "Ring", "name": "PlacedRing", "position": [5, 5], "overrides": { "": { "Lamp": { "radius": 9 } } } },
            ] }
            """);
        var loader = Loader();
        t.Runtime.Scenes.AddSource(loader);
        // Passing the logged errors as the assertion's message shows the loader's reason when the
        // load fails.
        Assert.True(t.Runtime.Scenes.LoadNow("Level"), string.Join("\n", t.Runtime.Log.Errors));
        var l1 = t.Runtime.Scenes.FindByPath("Lantern1")!;
        var lamp = l1.GetComponent<Lamp>()!;
        Assert.Equal(8, l1.Layer);
        Assert.Equal("Lantern", l1.Tag);
        Assert.Equal(new Vector3(1.5f, -2, 0), l1.Transform.LocalPosition);
        Assert.Equal(90, l1.Transform.LocalAngle);
        Assert.Equal(3.25f, lamp.radius);
        // Layers may be given by number or by name: 8 and "UI", which is layer 5, set bits 256 and
        // 32, so the mask is 288. "UI" is not declared in the project file and is known without
        // it.
        Assert.Equal((1 << 8) | (1 << 5), lamp.mask);
        Assert.True(lamp.lit);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), lamp.tint);
        Assert.Equal(new Vector2(0.5f, 1), lamp.offset);
        var l2 = t.Runtime.Scenes.FindByPath("Lantern2")!;
        Assert.Same(l2, lamp.partner);
        Assert.Same(l2.GetComponent<Lamp>(), lamp.other);
        Assert.False(l2.GetComponent<Lamp>()!.Enabled);
        Assert.Equal(new[] { 1, 2, 3 }, lamp.stages);
        // The path leads to an object that is itself inactive, and the reference must resolve all
        // the same.
        Assert.Same(l1.Transform.Find("Flame")!.Object, lamp.nodes[1]);
        Assert.False(l1.Transform.Find("Flame")!.Object.ActiveSelf);
        Assert.Equal("Light two", lamp.table[0].notice);
        Assert.Equal(Mode.Night, lamp.mode);

        var ringTemplate = lamp.ringTemplate!;
        // A template referenced from a field is a real object kept inactive, so it takes no part
        // in the scene; a copy made from it is active.
        Assert.False(ringTemplate.ActiveInHierarchy);
        Assert.Same(ringTemplate.Transform.Find("Glow")!.Object, ringTemplate.GetComponent<Lamp>()!.partner);
        var copy = t.Runtime.Instantiate(ringTemplate);
        Assert.True(copy.ActiveInHierarchy);
        // Instantiating must redirect references inside the template to the copy. If `partner`
        // still pointed at the template's Glow, each copy would act on one hidden object.
        Assert.Same(copy.Transform.Find("Glow")!.Object, copy.GetComponent<Lamp>()!.partner);

        var placed = t.Runtime.Scenes.FindByPath("PlacedRing")!;
        // The override replaces the template's radius of 2. `partner` is not overridden and still
        // finds this copy's Glow, although the root is now called PlacedRing.
        Assert.Equal(9, placed.GetComponent<Lamp>()!.radius);
        Assert.Same(placed.Transform.Find("Glow")!.Object, placed.GetComponent<Lamp>()!.partner);
    }

    /// <summary>
    /// Glow has no `Lamp` in the template, so the plus sign is what creates one. Its `partner` path
    /// names an object of the scene outside the copy, and the `Lamp` on the copy's root keeps
    /// radius 2.
    /// </summary>
    [Fact]
    public void An_override_with_a_plus_adds_a_component_to_a_part_of_the_copy()
    {
        Scene("""
            { "objects": [
              { "name": "Target" },
              { "template": "Ring", "name": "Placed", "overrides": { "Glow": { "+Lamp": { "radius": 4, "partner": "Target" } } } },
            ] }
            """);
        t.Runtime.Scenes.AddSource(Loader());
        Assert.True(t.Runtime.Scenes.LoadNow("Level"), string.Join("\n", t.Runtime.Log.Errors));
        var glow = t.Runtime.Scenes.FindByPath("Placed/Glow")!.GetComponent<Lamp>()!;
        Assert.Equal(4, glow.radius);
        Assert.Same(t.Runtime.Scenes.FindByPath("Target"), glow.partner);
        Assert.Equal(2, t.Runtime.Scenes.FindByPath("Placed")!.GetComponent<Lamp>()!.radius);
    }

    public static TheoryData<string, int, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Lamb" } ] } ] }""", 1, "A: unknown component Lamb" },
        { "{ \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Lamp\",\n \"radios\": 2 } ] } ] }", 4, "A: Lamp has no field radios" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"tag\": \"Villain\" } ] }", 2, "A: unknown tag Villain" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"layer\": \"Sky\" } ] }", 2, "A: unknown layer Sky" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"layer\": 40 } ] }", 2, "layer 40 is not 0 to 31" },
        { "{ \"objects\": [ { \"name\": \"A\", \"children\": [\n { \"name\": \"B\", \"components\": [ { \"type\": \"Lamp\", \"partner\": \"A/C\" } ] } ] } ] }", 2, "A/B: no object at path A/C" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Lamp\", \"radius\": \"big\" } ] } ] }", 2, "expected a number" },
        { "{ \"objects\": [\n { \"template\": \"Missing\" } ] }", 2, "unknown template Missing" },
        { "{ \"objects\": [ { \"name\": \"A\" \"tag\": 1 } ] }", 1, "not valid JSON" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"colour\": 1 } ] }", 2, "unknown key \"colour\"" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Lamp\", \"tint\": [2, 0, 0] } ] } ] }", 2, "colour components in a list are 0 to 1" },
        // Found by fuzzing: a name megabytes long went into every path and message below it, and a
        // text of that size into its fault's message (and the log line).
        { "{ \"objects\": [\n { \"name\": \"" + new string('x', 300) + "\", \"children\": [ { \"name\": \"B\" } ] } ] }", 2, "an object's name is 300 characters long, more than 256" },
        { "{ \"objects\": [\n { \"template\": \"Ring\", \"name\": \"" + new string('y', 5000) + "\" } ] }", 2, "an object's name is 5000 characters long" },
        { "{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Lamp\", \"radius\": \"" + new string('z', 100_000) + "\" } ] } ] }", 2, "expected a number, found text \"" + new string('z', 60) + "…\" (100000 characters)" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_file_line_and_path_and_loads_nothing(string text, int line, string expected)
    {
        Scene(text);
        var loader = Loader();
        // Calling `Build` directly exposes the exception; the load further down checks what the
        // same fault does to the running scenes.
        var e = Assert.Throws<ContentException>(() => loader.Build("Level", t.Runtime));
        Assert.Contains(expected, e.Message);
        // The message starts with the file's path relative to the content folder, written with the
        // platform's separator, and then the line.
        Assert.StartsWith($"scenes{Path.DirectorySeparatorChar}Level.json:{line}:", e.Message);

        t.Runtime.Scenes.AddSource(loader);
        Assert.False(t.Runtime.Scenes.LoadNow("Level"));
        Assert.Contains(t.Runtime.Log.Errors, l => l.Contains(expected));
        // Nothing may remain in the active scene, not even objects declared ahead of the fault.
        Assert.Empty(t.Runtime.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void A_fault_quoting_a_huge_text_of_a_damaged_file_carries_only_its_start_into_the_log()
    {
        // Found by fuzzing: an unknown type megabytes long went whole into the message and the log line.
        Scene("{ \"objects\": [\n { \"name\": \"A\", \"tag\": \"Lantern" + new string('q', 100_000) + "\" } ] }");
        var loader = Loader();
        var e = Assert.Throws<ContentException>(() => loader.Build("Level", t.Runtime));
        Assert.Contains("A: unknown tag Lanternqqq", e.Message, StringComparison.Ordinal);
        // The extra 100 leaves room for what stands around the shortened problem text, such as
        // file and line.
        Assert.InRange(e.Message.Length, 1, ContentException.MaxProblemLength + 100);
        // The shortened text ends with the full length, here 100000 to 100099: the 100,000
        // repeated letters plus fewer than a hundred other characters.
        Assert.Matches(@"… \(1000\d\d characters\)$", e.Message);
    }

    [Fact]
    public void A_lost_asset_named_again_and_again_is_reported_once_and_shares_one_stand_in()
    {
        // Found by fuzzing: a template repeating one lost sound 5,000 times logged 5,000 errors.
        var assets = new AssetStore();
        // A loader that returns null makes each sound name count as lost, and the placeholder
        // registered next is what the fields receive instead.
        assets.Register<Saltlight.Engine.Audio.AudioClip>(_ => null);
        assets.RegisterPlaceholder<Saltlight.Engine.Audio.AudioClip>(ContentLibrary.SilentClip);
        var loader = new ContentLoader(t.Runtime, folder, new ComponentTypes(typeof(Lamp).Assembly), assets);
        loader.LoadProject();
        Scene("{ \"objects\": [ { \"name\": \"A\", \"components\": ["
            + string.Join(", ", Enumerable.Repeat("{ \"type\": \"Lamp\", \"sound\": \"lost\" }", 50)) + ", { \"type\": \"Lamp\", \"sound\": \"gone\" } ] } ] }");
        t.Runtime.Scenes.AddSource(loader);
        // A lost asset does not refuse the scene, unlike the faults in `BrokenScenes`.
        Assert.True(t.Runtime.Scenes.LoadNow("Level"));
        var lamps = t.Runtime.Scenes.FindByPath("A")!.GetComponents<Lamp>().ToList();
        Assert.Equal(51, lamps.Count);
        // The first fifty share a single clip, and the next line shows that the other name has its
        // own.
        Assert.Single(lamps.Select(l => l.sound).Take(50).Distinct());
        Assert.NotSame(lamps[0].sound, lamps[50].sound);
        // One error per lost name, not per use: two for 51 components.
        Assert.Equal(2, t.Runtime.Log.Errors.Count(e => e.Contains("a stand-in is used", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row holds a label, the templates as alternating names and texts, the scene and the
    /// expected reason. A "Wide" template builds 200 objects, its root and 199 children. Dividing
    /// `MaxObjects` by 200 rounds down, so one copy more than the quotient is sure to pass the
    /// limit.
    /// </summary>
    public static TheoryData<string, string[], string, string> RunawayBuilds => new()
    {
        // A template that holds itself once ended the process with a stack overflow.
        { "itself", ["Loop", """{ "object": { "name": "Loop", "children": [ { "template": "Loop" } ] } }"""], """{ "objects": [ { "template": "Loop" } ] }""", "template Loop holds itself (Loop → Loop)" },
        {
            "through another", ["A", """{ "object": { "name": "A", "children": [ { "name": "Ok" }, { "template": "B" } ] } }""", "B", """{ "object": { "name": "B", "children": [ { "template": "A" } ] } }"""],
            """{ "objects": [ { "name": "Before" }, { "template": "A" } ] }""", "template A holds itself (A → B → A)"
        },
        // A few short lines that each name a large template ask for more objects than any level has.
        {
            "too many objects", ["Wide", "{ \"object\": { \"name\": \"Wide\", \"children\": [" + string.Join(", ", Enumerable.Range(0, 199).Select(i => $"{{ \"name\": \"P{i}\" }}")) + "] } }"],
            "{ \"objects\": [" + string.Join(", ", Enumerable.Repeat("{ \"template\": \"Wide\" }", ContentLoader.MaxObjects / 200 + 1)) + "] }", $"builds more than {ContentLoader.MaxObjects} objects"
        },
    };

    [Theory]
    [MemberData(nameof(RunawayBuilds))]
    public void A_build_that_would_never_end_is_refused_with_its_reason_and_loads_nothing(string what, string[] templates, string scene, string expected)
    {
        // Steps by two because a name is followed by its text.
        for (var i = 0; i < templates.Length; i += 2)
        {
            File.WriteAllText(Path.Combine(folder, "templates", templates[i] + ".json"), templates[i + 1]);
        }
        Scene(scene);
        var loader = Loader();
        var e = Assert.Throws<ContentException>(() => loader.Build("Level", t.Runtime));
        Assert.Contains(expected, e.Message);

        t.Runtime.Scenes.AddSource(loader);
        Assert.False(t.Runtime.Scenes.LoadNow("Level"), what);
        Assert.Contains(t.Runtime.Log.Errors, l => l.Contains(expected));
        Assert.Empty(t.Runtime.Scenes.ActiveScene.Roots);
        // The same loader builds a sound scene afterwards: nothing of the refused build stays behind.
        Scene("""{ "objects": [ { "template": "Ring", "name": "After" } ] }""");
        Assert.True(t.Runtime.Scenes.LoadNow("Level"));
        // Finding Glow shows that the template itself was built again in full, not just the object
        // that places it.
        Assert.NotNull(t.Runtime.Scenes.FindByPath("After/Glow"));
    }

    [Fact]
    public void Numbers_parse_the_same_under_a_decimal_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes 1.234,5 like many players' machines do.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Scene("""{ "objects": [ { "name": "A", "position": [1.25, 2.5], "components": [ { "type": "Lamp", "radius": 0.75 } ] } ] }""");
            var loader = Loader();
            using (t.Runtime.Scenes.HoldMoments())
            {
                loader.Build("Level", t.Runtime);
            }
            var a = t.Runtime.Scenes.FindByPath("A")!;
            // With the point as group separator, parsing by the current culture would read 1.25 as
            // 125.
            Assert.Equal(1.25f, a.Transform.LocalPosition.X);
            Assert.Equal(0.75f, a.GetComponent<Lamp>()!.radius);
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could affect other tests
            // that run there.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// xUnit calls this after each test, failed ones included, so the temporary folder does not
    /// outlive it. The runtime is disposed before the files it was loaded from are deleted.
    /// </summary>
    public void Dispose()
    {
        t.Dispose();
        Directory.Delete(folder, true);
    }
}
