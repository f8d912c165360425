using Saltlight.Content.Tests.Pipeline;
using Saltlight.ContentBuilder.Levels;
using Saltlight.Game.Devtools;

namespace Saltlight.Content.Tests.Levels;

/// <summary>
/// The content check passes on the game's content and finds each fault of a table of broken
/// chapters, naming the source's file and line.
/// </summary>
public sealed class ContentCheckTests
{
    private static string Built => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void TheGamesOwnContentHasNoProblems()
    {
        var problems = ContentCheck.Run(Built);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// A content folder holding the game's templates, animation, art and sound, chapter 1 built from
    /// its source with <paramref name="extra"/> lines added at its end, and boot and title data that
    /// give chapter 1 as many stages as its layouts, plus <paramref name="bootExtra"/> and <paramref name="titleExtra"/>.
    /// </summary>
    private static (TempContent Temp, int FirstExtraLine) Fixture(string extra, int bootExtra = 0, int titleExtra = 0, string? npcs = null)
    {
        var temp = new TempContent();
        foreach (var dir in new[] { "templates", "animation", "audio", "atlases", "fonts" })
        {
            CopyFolder(Path.Combine(Built, dir), Path.Combine(temp.Content, dir));
        }
        File.Copy(Path.Combine(Built, "scenes", "scenes.json"), temp.Write("scenes/scenes.json", ""), true);
        var source = File.ReadAllText(Path.Combine(TempContent.RepoContent, LevelBuilder.SourceFolder, "Level1" + LevelBuilder.Extension));
        var firstExtra = source.Count(c => c == '\n') + 1;
        temp.Write("levels/Level1.level", source + extra);
        var stages = LevelBuilder.BuildFile(TempContent.RepoContent, Path.Combine(TempContent.RepoContent, LevelBuilder.SourceFolder, "Level1" + LevelBuilder.Extension))
            .Root["objects"]!.AsArray().Single(o => o!["name"]?.GetValue<string>() == "LevelLayout")!["children"]!.AsArray().Count;
        var boot = string.Join(",", Enumerable.Range(0, 12).Select(i => i * (stages + bootExtra)));
        temp.Write("scenes/Boot.json", $$"""{ "objects": [ { "name": "GameManager", "components": [ { "type": "GameManager", "initLevelStages": [{{boot}}] } ] } ] }""");
        var days = string.Join(",", Enumerable.Repeat(stages + titleExtra, 12));
        temp.Write("scenes/TitleScreen.json", $$"""{ "objects": [ { "name": "Panel", "components": [ { "type": "LevelPanel", "dayNums": [{{days}}] } ] } ] }""");
        foreach (var scene in new[] { "LoadingScreen" }.Concat(Enumerable.Range(2, 11).Select(i => $"Level{i}")))
        {
            temp.Write($"scenes/{scene}.json", """{ "objects": [] }""");
        }
        if (npcs != null)
        {
            temp.Write("NPCs.xml", npcs);
        }
        return (temp, firstExtra);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }

    /// <summary>Builds the fixture's chapter as the content build does, then checks the folder.</summary>
    private static List<ContentProblem> BuildAndCheck(TempContent temp)
    {
        try
        {
            LevelBuilder.Build(temp.Content, temp.Out, TextWriter.Null);
        }
        catch (LevelSourceException e)
        {
            return [new ContentProblem(e.File, e.Line, e.ObjectPath, e.Problem)];
        }
        foreach (var f in Directory.GetFiles(Path.Combine(temp.Out, "scenes")))
        {
            File.Copy(f, Path.Combine(temp.Content, "scenes", Path.GetFileName(f)), true);
        }
        return [.. ContentCheck.Run(temp.Content)];
    }

    [Fact]
    public void TheFixtureChapterIsCleanBeforeItIsBroken()
    {
        var (temp, _) = Fixture("");
        using (temp)
        {
            var problems = BuildAndCheck(temp);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    public static TheoryData<string, int, int, string, int, string, string> BrokenChapters() => new()
    {
        // source lines added to chapter 1, extra stages in the boot data and in the title's, then the fault:
        // its file, its line among the added ones (for the source), its object and its problem
        { "Pen layer=Unwalkable at=[-15,7] +BoxCollider2D size=[5,5]\nPenned@Lantern at=[-15,7] ~Region:Lantern.stagesToActive=9\n", 0, 0, "levels/Level1.level", 1, "Penned", "cannot be walked to from the base" },
        { "Bad at=[1,2.5.0]\n", 0, 0, "levels/Level1.level", 0, "Bad", "2.5.0 is not a number" },
        { "Typo@Lanternn at=[0,0]\n", 0, 0, "levels/Level1.level", 0, "Typo", "unknown template Lanternn" },
        { "Stray +Lamp glow=1\n", 0, 0, "levels/Level1.level", 0, "Stray", "Lamp" },
        { "", 1, 0, "scenes/Boot.json", 0, "GameManager", "initLevelStages gives Level1" },
        { "", 0, -1, "scenes/TitleScreen.json", 0, "Panel", "dayNums gives chapter 1" },
        { "Hester at=[0,1.7] +NPCScript npcID=99\n", 0, 0, "levels/Level1.level", 0, "Hester", "villager 99 has no lines in NPCs.xml" },
        { "Knock +UIButton onClickTargets=[LevelManager] onClickOperations=[KnockTwice]\n", 0, 0, "levels/Level1.level", 0, "Knock", "onClick calls KnockTwice" },
        { "Flat at=[0,0] +Depth2DStatic\n", 0, 0, "levels/Level1.level", 0, "Flat", "needs a sprite" },
        // A villager left off the map, and one parked there for an object that does not name it.
        { "Stray@Villager at=[200,0] ~NPCScript.npcID=0\n", 0, 0, "levels/Level1.level", 0, "Stray", "stands off the navigation grid" },
        { "Stray@Villager at=[200,0] ~NPCScript.npcID=0 +ParkedOffMap broughtInBy=Gates\n", 0, 0, "levels/Level1.level", 0, "Stray", "nothing on Gates names it" },
        // A hedge from beside the well's lantern out past its circle (line -1: the lantern's own line, with the hedge named).
        { "Hedge layer=Obstacle at=[-3.4,0.7] +BoxCollider2D size=[3.6,0.4]\n", 0, 0, "levels/Level1.level", -1, "LanternWell", "leaves no room to walk its salt circles" },
        // A rail 0.2 thick lying between two rows of cell middles (-8.25 and -7.75): the grid would show open ground through it.
        { "Rail layer=Obstacle at=[-16,-8] +BoxCollider2D size=[2,0.2]\n", 0, 0, "levels/Level1.level", 0, "Rail", "blocks no cell of the navigation grid" },
        // The character's idle clip calls an operation nothing on the character has (line -1: the character's own line).
        { "", 0, 0, "levels/Level1.level", -1, "Player", "animation event WhistleTwice of clip player_idle has no receiver" },
    };

    [Theory]
    [MemberData(nameof(BrokenChapters))]
    public void EachFaultIsFoundWithItsFileAndLine(string extra, int bootExtra, int titleExtra, string file, int line, string objectPath, string problem)
    {
        // The game's own lines: its villagers have them, a villager numbered past them has none.
        var npcsFile = Path.Combine(Built, "NPCs.xml");
        var (temp, firstExtra) = Fixture(extra, bootExtra, titleExtra, File.Exists(npcsFile) ? File.ReadAllText(npcsFile) : null);
        using (temp)
        {
            if (problem.Contains("WhistleTwice", StringComparison.Ordinal))
            {
                var clipFile = Path.Combine(temp.Content, "animation", "player_idle.clip.json");
                var clip = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(clipFile), documentOptions: LevelImporter.ReadOptions)!;
                clip["events"] = System.Text.Json.Nodes.JsonNode.Parse("""[ { "time": 0.1, "function": "WhistleTwice" } ]""");
                File.WriteAllText(clipFile, clip.ToJsonString());
            }
            var problems = BuildAndCheck(temp);
            var found = problems.Where(p => p.File == file && (p.ObjectPath ?? "").EndsWith(objectPath, StringComparison.Ordinal) && p.Problem.Contains(problem, StringComparison.Ordinal)).ToList();
            Assert.True(found.Count > 0, $"expected {file}: {objectPath}: …{problem}…, found:\n" + string.Join("\n", problems));
            if (file.StartsWith("levels/", StringComparison.Ordinal) && line >= 0)
            {
                Assert.Contains(found, p => p.Line == firstExtra + line);
            }
            else
            {
                Assert.All(found, p => Assert.True(p.Line > 0));
            }
            // Each broken chapter shows its own fault and nothing unrelated to it.
            Assert.All(problems, p => Assert.True(p.ObjectPath?.EndsWith(objectPath, StringComparison.Ordinal) == true || p.File != "levels/Level1.level"
                || p.Problem.Contains(problem, StringComparison.Ordinal), p.ToString()));
        }
    }
}
