/*
 * Reads the shipped dialogue file and checks that the lines the game will ask for exist, fit and
 * are marked up correctly. The villager test also builds each chapter's scene, because the scene
 * decides which npcIDs and how many stages need lines. The remaining tests need only the parsed
 * file, which Data loads afresh on each call.
 */
using Saltlight.Engine;
using Saltlight.Engine.UI;
using Saltlight.Game;
using Saltlight.Game.Dialogue;
using Saltlight.Game.Dialogue.Npcs;

namespace Saltlight.Content.Tests.Data;

/// <summary>The shipped dialogue file against the scenes that use it.</summary>
public sealed class DialogueDataTests
{
    private static string ContentFolder => ContentRuntime.ContentFolder;

    private static NPCContainer Data() =>
        NPCContainer.Load(Path.Combine(ContentFolder, NPCContainer.FileName)) ?? throw new InvalidOperationException("the root is not NPCCollection");

    [Fact]
    public void The_file_has_a_level_entry_for_every_chapter_and_one_for_the_sandboxes()
    {
        // The entry beyond the chapters is the sandboxes', looked up in the next test as level
        // LevelCount + 1.
        Assert.Equal(ContentNames.LevelCount + 1, Data().levels.Length);
    }

    /// <summary>The sandbox's talking tree: its four talks (before, take, hold, after) on every stage.</summary>
    [Fact]
    public void The_sandbox_talking_tree_has_all_four_talks_for_every_stage()
    {
        var data = Data();
        // Here npcID picks the talk, not a character: 0 to 3 stand for before, take, hold and
        // after, which with three stages makes 12 lookups.
        for (var npcID = 0; npcID < 4; npcID++)
        {
            for (var stage = 0; stage < 3; stage++)
            {
                var found = data.NpcLines(ContentNames.LevelCount + 1, npcID, stage);
                Assert.True(found is { lines.Length: > 0 }, $"tree talk {npcID} has no lines for stage {stage}");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_villager_of_a_chapter_has_short_lines_for_every_stage(int level)
    {
        var data = Data();
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-content-tests", Guid.NewGuid().ToString("N")),
            AssetsFolder = ContentFolder,
            LogToConsole = false,
        });
        GameSetup.Install(runtime);
        var content = GameContent.Install(runtime);
        // Moments are held so that nothing wakes while the level is only partly built.
        using (runtime.Scenes.HoldMoments())
        {
            content.Loader.Build($"Level{level}", runtime);
        }
        // The layout has one child for each stage, so a layout with four children demands lines
        // for stages 0 to 3. Single throws unless exactly one object carries the tag.
        var stages = runtime.Scenes.FindAllWithTag("LevelLayout").Single().Transform.ChildCount;
        // The path test keeps villagers near the root and drops objects nested inside them:
        // "A/Villagers/B" has three segments and stays, "A/Villagers/B/C" has four and goes.
        var villagers = runtime.Scenes.FindAllWithTag("NPC")
            .Select(o => (o.Path, script: o.GetComponent<NPCScript>()))
            .Where(v => v.script != null && v.Path.Contains("Villagers/", StringComparison.Ordinal) && v.Path.Split('/').Length <= 3)
            .ToList();
        // Without this, a renamed Villagers object would leave the loops with nothing to check and
        // the test would pass.
        Assert.NotEmpty(villagers);
        foreach (var (path, script) in villagers)
        {
            for (var stage = 0; stage < stages; stage++)
            {
                var found = data.NpcLines(level, script!.npcID, stage);
                Assert.True(found is { lines.Length: > 0 }, $"{path} (npcID {script.npcID}) has no lines for stage {stage}");
                foreach (var line in found.Value.lines)
                {
                    // The limit applies to the text left after Clean and Plain, not to the raw
                    // line, so marks do not use up the 92 characters. A line that comes out empty
                    // fails too.
                    var shown = RichText.Plain(DialogueMarkup.Clean(line, 0, [], [], null));
                    Assert.InRange(shown.Length, 1, 92);
                }
            }
        }
        // The innkeeper's three line sets, and every cutscene talk the story numbers.
        Assert.True(data.levels[level - 1].sequences.Length >= level switch { 1 => 8, 2 => 5, _ => 4 });
        // The count above already demands at least four sequences, so this cannot pass on an empty
        // array. The array is indexed from 0, whereas NpcLines takes the chapter number itself.
        Assert.All(data.levels[level - 1].sequences, s => Assert.NotEmpty(s.dialogue));
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void No_line_of_the_file_has_a_broken_mark()
    {
        foreach (var level in Data().levels)
        {
            foreach (var lines in level.npcs.SelectMany(n => n.stage).Select(s => s.dialogue).Concat(level.sequences.Select(s => s.dialogue)))
            {
                // Clean reports faults by adding to this list. A new one for each dialogue keeps a
                // failure to the lines of that dialogue.
                var problems = new List<string>();
                for (var i = 0; i < lines.Length; i++)
                {
                    DialogueMarkup.Clean(lines[i], i, [], [], problems);
                }
                Assert.Empty(problems);
            }
        }
    }
}
