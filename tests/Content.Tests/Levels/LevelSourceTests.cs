/*
 * Holds the importer, the source parser and the builder to one another by round trips: scene JSON
 * is imported into source text, parsed and written back, and SceneComparer has to find no
 * difference. The round trips run over the repository's own sources and over three fixtures made
 * of awkward cases. Further tests pin the exact short forms the importer writes, the line and
 * wording of each refusal, and the build of a template with its line map. The fixtures use the
 * small layer table below, while the repository's sources use the project's own layers.
 */
using System.Text.Json.Nodes;
using Saltlight.Content.Tests.Pipeline;
using Saltlight.ContentBuilder.Levels;

namespace Saltlight.Content.Tests.Levels;

/// <summary>
/// Level sources say exactly what the scene files they replace said, and a broken source is refused
/// with its file and line.
/// </summary>
public sealed class LevelSourceTests
{
    /// <summary>
    /// Layers for the fixtures only. Number 30 appears in a fixture's mask but has no name here,
    /// which is how the tests see that an unnamed layer stays a number.
    /// </summary>
    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["UI"] = 5,
        ["Selection"] = 8,
        ["Path"] = 23,
    };

    /// <summary>
    /// The inverse table for the importer. ToDictionary throws on a repeated key, so each number in
    /// Layers must occur once.
    /// </summary>
    private static readonly Dictionary<int, string> LayerNames = Layers.ToDictionary(kv => kv.Value, kv => kv.Key);

    /// <summary>Scenes still kept by hand beside a source of the same name.</summary>
    public static TheoryData<string> ImportedScenes()
    {
        var data = new TheoryData<string>();
        foreach (var source in Sources())
        {
            var name = Path.GetFileNameWithoutExtension(source);
            if (File.Exists(Path.Combine(TempContent.RepoContent, "scenes", name + ".json")))
            {
                data.Add(name);
            }
        }
        // Always one row, so the theory still runs once the hand-kept files are gone.
        data.Add("");
        return data;
    }

    private static string[] Sources()
    {
        var levels = Path.Combine(TempContent.RepoContent, LevelBuilder.SourceFolder);
        // A missing folder gives an empty list here, which the NotEmpty check in the theory below
        // then turns into a failure. The ordinal sort keeps the order the same on every machine.
        return Directory.Exists(levels) ? Directory.GetFiles(levels, "*" + LevelBuilder.Extension).Order(StringComparer.Ordinal).ToArray() : [];
    }

    [Theory]
    [MemberData(nameof(ImportedScenes))]
    public void TheSourceOfAnImportedSceneBuildsToTheSceneFileItReplaces(string scene)
    {
        var content = TempContent.RepoContent;
        if (scene.Length == 0)
        {
            // Every source, imported or written by hand, survives a build and a fresh import unchanged,
            // so a scene edited in its built form can always be brought back into its source.
            var layers = SceneComparer.ProjectLayers(content);
            // Several layer names may share a number in the project's table, so the first name of
            // each group is taken; a plain inversion would throw on the repeat.
            var names = layers.GroupBy(kv => kv.Value).ToDictionary(g => g.Key, g => g.First().Key);
            Assert.NotEmpty(Sources());
            foreach (var source in Sources())
            {
                // The path is source to scene, scene to JSON, JSON to a new source and that to a
                // second scene. The two scenes are compared and not the two texts, so the layout
                // and comments of a source written by hand may differ from what the importer
                // writes.
                var first = LevelBuilder.BuildFile(content, source);
                // The name is only what a parse fault would report; no file is read under it.
                var again = LevelSource.Parse("again.level", LevelImporter.Import(first.Write().Json, names));
                Assert.Empty(SceneComparer.Differences(first.Root, again.Root, layers));
            }
            return;
        }
        var built = LevelBuilder.BuildFile(content, Path.Combine(content, LevelBuilder.SourceFolder, scene + LevelBuilder.Extension));
        // ReadOptions lets the parser accept the comments that scene files may carry.
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", scene + ".json")), documentOptions: LevelImporter.ReadOptions);
        Assert.Empty(SceneComparer.Differences(expected, built.Root, SceneComparer.ProjectLayers(content)));
    }

    /// <summary>
    /// The tests pick these by index, and the short form test expects exact text from each, so a
    /// new fixture belongs at the end, with its own InlineData row.
    /// </summary>
    private static readonly string[] Fixtures =
    [
        // Templates with overrides on the root and on a child, added components, a comment.
        """
        // A fixture: header comments become source comments.
        { "objects": [
          { "template": "Lantern", "name": "L1", "position": [1.5, -2], "overrides": { "": { "Lantern": { "stagesToActive": 2 } }, "Region/Inner": { "SpriteRenderer": { "color": "#ffffff80", "flipX": true } } },
            "components": [ { "type": "Gate", "gateCollider": "Gates/L1" } ] },
          { "template": "Ghost" },
          { "name": "Plain", "comment": "kept, with \"quotes\" and a # inside", "active": false, "rotation": 90, "scale": 2, "tag": "Tree" }
        ] }
        """,
        // Tiles in both orders, with holes, a shared scale and a fractional step; a run broken by a different tile.
        """
        { "objects": [ { "name": "Ground", "children": [
          { "name": "T0_0", "position": [-1.5, 0.25], "scale": [1, 0.8, 1], "components": [ { "type": "SpriteRenderer", "sprite": "world/tile_path" } ] },
          { "name": "T0_2", "position": [-1.5, 1.45], "scale": [1, 0.8, 1], "components": [ { "type": "SpriteRenderer", "sprite": "world/tile_path" } ] },
          { "name": "T1_0", "position": [-0.3, 0.25], "scale": [1, 0.8, 1], "components": [ { "type": "SpriteRenderer", "sprite": "world/tile_path" } ] },
          { "name": "T1_1", "position": [-0.3, 0.85], "scale": [1, 0.8, 1], "components": [ { "type": "SpriteRenderer", "sprite": "world/tile_path" } ] },
          { "name": "T2_1", "position": [0.9, 0.85], "scale": [1, 0.8, 1], "components": [ { "type": "SpriteRenderer", "sprite": "world/tile_path" } ] },
          { "name": "T2_2", "position": [0.9, 1.45], "scale": [1, 0.9, 1], "components": [ { "type": "SpriteRenderer", "sprite": "world/tile_path" } ] },
          { "name": "R0_0", "position": [0, 0], "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "R1_0", "position": [2, 0], "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "R0_1", "position": [0, 3], "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "R1_1", "position": [2, 3], "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "R7_1", "position": [2, 3], "components": [ { "type": "SpriteRenderer" } ] }
        ] } ] }
        """,
        // Names and texts the short forms cannot say bare, values of every shape, layers by number and name.
        """
        { "objects": [
          { "name": "Tree (2) @night", "layer": 23, "children": [ { "name": "+odd=name" }, { "name": "#hash" }, { "name": "at" } ] },
          { "name": "Odd", "layer": "UI", "position": [0, 1e-3, -10], "components": [
            { "type": "FutureThing", "text": "two words", "yes": "true", "number": "12", "hash": "#", "empty": "", "nothing": null,
              "unicode": "café ☾", "nested": { "stages": [ { "goal": 2, "trees": [[1, 2], [3.25, -4]] }, { "goal": 3, "mask": { "layers": [8, 23, 30] } } ] },
              "odd key": 1, "at": "not a position", "big": [1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31,32,33,34,35,36,37,38,39,40] },
            { "type": "Second", "enabled": false } ] },
          { "template": "Odd Template", "name": "X", "overrides": { "path:with:colons": { "Lantern": { "radius": 3 } } } },
          { "template": "T", "name": "Y", "overrides": { "A/B": { "C": {} } }, "components": "not a list", "children": [] },
          { "name": 5, "position": "here" }
        ] }
        """,
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ImportingAnySceneAndBuildingItBackChangesNothing(int fixture)
    {
        // Scene to source and back to scene must lose nothing, including values of the wrong type
        // such as a numeric name or a text for a position.
        Assert.Empty(Roundtrip(Fixtures[fixture]));
        // The source of a built scene is the source it was built from.
        var source = LevelImporter.Import(Fixtures[fixture], LayerNames);
        // The other direction: the text imported from the built scene must equal the text it was
        // built from. Lines starting with # are dropped first, since header comments do not pass
        // into the written JSON.
        var (json, _) = LevelSource.Parse("f.level", source).Write();
        Assert.Equal(source.Split('\n').Where(l => !l.StartsWith('#')), LevelImporter.Import(json, LayerNames).Split('\n'));
    }

    [Fact]
    public void TilesRowsAndTemplatesGetTheirShortForms()
    {
        var tiles = LevelImporter.Import(Fixtures[1], LayerNames);
        // The step comes from neighbouring tiles. Columns 0 and 1 stand at x -1.5 and -0.3, which
        // gives 1.2; rows 0 and 1 stand at y 0.25 and 0.85, which gives 0.6.
        Assert.Contains("%T origin=[-1.5,0.25] step=[1.2,0.6]", tiles);
        // Rows are drawn from the highest down, with columns from left to right. The top row, 2,
        // has only T0_2 and reads #.., row 1 has columns 1 and 2, and row 0 has columns 0 and 1.
        // T2_2 would fit the grid by its place, but its y scale is 0.9 where the others have 0.8,
        // so it gets a line of its own.
        Assert.Contains("    |#..|\n    |.##|\n    |##.|\n  T2_2 at=[0.9,1.45]", tiles);
        // In the R tiles the first index runs fastest (R0_0, R1_0, R0_1, R1_1), against the second
        // in the T tiles, so the block has to state its order for the children to come back in the
        // same sequence. R7_1 stands at x 2 where column 7 would be at 14, so this grid cannot
        // describe it.
        Assert.Contains("%R origin=[0,0] step=[2,3] order=ji", tiles);
        var templates = LevelImporter.Import(Fixtures[0], LayerNames);
        // An override on the root, whose path is empty in the JSON, is written without a path; one
        // on a child has its path and a colon before the component.
        Assert.Contains("L1@Lantern at=[1.5,-2] ~Lantern.stagesToActive=2 ~Region/Inner:SpriteRenderer.color=#ffffff80", templates);
        var named = LevelImporter.Import(Fixtures[2], LayerNames);
        Assert.Contains("layer=Path", named);
        // Layers 8 and 23 take their names from the table, and 30 stays a number.
        Assert.Contains("mask:{layers:[Selection,Path,30]}", named);
    }

    /// <summary>
    /// Returns the differences instead of asserting, so a failing test prints them; an empty list
    /// means the scene came back whole.
    /// </summary>
    private static List<string> Roundtrip(string sceneJson)
    {
        var source = LevelImporter.Import(sceneJson, LayerNames);
        var built = LevelSource.Parse("fixture.level", source);
        var (json, map) = built.Write();
        var differences = SceneComparer.Differences(JsonNode.Parse(sceneJson, documentOptions: LevelImporter.ReadOptions), built.Root, Layers);
        // The written scene reads back as the same scene, and maps each of its lines to a source line.
        differences.AddRange(SceneComparer.Differences(built.Root, JsonNode.Parse(json), Layers));
        // The map needs one entry for each line of the JSON, and each entry must be a source line
        // counted from 1. For a source of 12 lines, 0 and 13 are both out of range.
        if (map.Length != json.Count(c => c == '\n') || map.Any(l => l < 1 || l > source.Count(c => c == '\n')))
        {
            differences.Add($"the line map has {map.Length} entries for {json.Count(c => c == '\n')} lines");
        }
        return differences;
    }

    [Theory]
    [InlineData("A at=[1,2.5.1]\n", 1, "2.5.1 is not a number")]
    [InlineData("A\n  B at=[1,\n    2\n", 2, "a list opened here is not closed")]
    [InlineData("A\n\tB\n", 2, "indent with spaces")]
    [InlineData("A\n  %T origin=[0,0]\n    |#x#|\n", 3, "# for a tile and . for none")]
    [InlineData("A\n  %T origin=[0,0]\n", 2, "needs rows")]
    [InlineData("A@Lantern ~Region:Lantern=3\n", 1, "an override is written")]
    [InlineData("+SpriteRenderer sprite=x\n", 1, "must be indented under its object")]
    [InlineData("A tag=Tree\n  B\n  B2 tag=X tag=Y\n", 3, "\"tag\" is given twice")]
    [InlineData("at=[1,2]\n", 1, "must be indented under the line it continues")]
    [InlineData("A +Camera size=\n", 1, "a value is missing")]
    [InlineData("A name=\"open\n", 1, "must end on its line")]
    [InlineData("A\n  |##|\n", 2, "must be indented under a tile block")]
    [InlineData("A x=[1 2]\n", 1, "separated by commas")]
    public void ABrokenSourceIsRefusedWithItsLine(string source, int line, string problem)
    {
        // Parse works on the text alone, so no such file has to exist; the name passed in comes
        // back as the exception's File.
        var e = Assert.Throws<LevelSourceException>(() => LevelSource.Parse("levels/Broken.level", source));
        Assert.Equal("levels/Broken.level", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void ATemplateSourceBuildsIntoTheTemplateFileWithItsLines()
    {
        using var temp = new TempContent();
        temp.Write("levels/templates/Signpost.level", "# a signpost\nSignpost layer=Obstacle +BoxCollider2D size=[0.3,0.2]\n  Board at=[0,1.2] +SpriteRenderer sprite=world/fence\n");
        temp.Write("levels/templates/Twins.level", "A\nB\n");
        var e = Assert.Throws<LevelSourceException>(() => LevelBuilder.Build(temp.Content, temp.Out, TextWriter.Null));
        Assert.Equal(("levels/templates/Twins.level", 2), (e.File, e.Line));
        // The bad template has to go before the second build, since it would stop that one in the
        // same way.
        File.Delete(Path.Combine(temp.Content, "levels", "templates", "Twins.level"));
        LevelBuilder.Build(temp.Content, temp.Out, TextWriter.Null);
        var built = JsonNode.Parse(File.ReadAllText(Path.Combine(temp.Out, "templates", "Signpost.json")))!;
        // A template file has one root under "object", where a scene has a list under "objects".
        Assert.Equal("Signpost", built["object"]!["name"]!.GetValue<string>());
        Assert.Equal("Board", built["object"]!["children"]![0]!["name"]!.GetValue<string>());
        var map = File.ReadAllLines(Path.Combine(temp.Out, "templates", "Signpost.json.lines"));
        Assert.Equal("source levels/templates/Signpost.level", map[0]);
        Assert.Contains("3", map.Skip(1));
    }
}
