/*
 * Cross-checks data that lives in different scenes but has to agree, by building each scene while
 * its moments are held and reading the component fields directly. One test compares the boot's
 * stage table, the title's day counts and the number of stage layouts in each level. The other
 * takes the playable levels stage by stage and counts the lanterns, branch trees and salt sacks
 * that take part against that stage's goal. Both gather their findings in a list and assert only
 * at the end, so one run reports every disagreement.
 */
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.UI;

namespace Saltlight.Content.Tests.Data;

/// <summary>
/// The days of every chapter as the boot's stage table, the title's chapter panel and the level
/// itself count them, and whether each day's night can be won with what the level puts in it.
/// </summary>
public sealed class StageTableTests
{
    private static Runtime NewRuntime(out GameContent content) => ContentRuntime.New(out content);

    /// <summary>The scene as its file says, before any object wakes (scene values, not play values).</summary>
    private static void BuildHeld(Runtime runtime, GameContent content, string scene)
    {
        using (runtime.Scenes.HoldMoments())
        {
            content.Loader.Build(scene, runtime);
        }
    }

    [Fact]
    public void The_boot_table_the_title_and_every_level_agree_on_each_chapters_days()
    {
        using var runtime = NewRuntime(out var content);
        BuildHeld(runtime, content, "Boot");
        var firstStages = runtime.Scenes.FindComponent<GameManager>(true)!.initLevelStages;
        BuildHeld(runtime, content, "TitleScreen");
        var panelDays = runtime.Scenes.FindComponent<LevelPanel>(true)!.dayNums;
        // Both lengths are settled before the loop, which indexes the two arrays up to LevelCount
        // - 1.
        Assert.Equal(GameManager.LevelCount, firstStages.Length);
        Assert.Equal(GameManager.LevelCount, panelDays.Length);
        var faults = new List<string>();
        for (var level = 1; level <= GameManager.LevelCount; level++)
        {
            var titleDays = panelDays[level - 1];
            // The boot table holds the stage each chapter starts at, so a chapter's days are the
            // next entry minus its own: entries 0, 4, 9 give chapter 1 four days and chapter 2
            // five. The last chapter has no next entry, so only its title count and its layouts
            // are compared.
            if (level < GameManager.LevelCount && firstStages[level] - firstStages[level - 1] != titleDays)
            {
                faults.Add($"chapter {level}: the boot table gives it {firstStages[level] - firstStages[level - 1]} days, the title {titleDays}");
            }
            if (titleDays is < 1 or > LevelPanel.MaxDays)
            {
                faults.Add($"chapter {level}: the title offers {titleDays} days (1 to {LevelPanel.MaxDays} fit the panel)");
            }
            // A fresh runtime for each chapter keeps the searches below from meeting objects of a
            // chapter built earlier.
            using var levelRuntime = NewRuntime(out var levelContent);
            BuildHeld(levelRuntime, levelContent, "Level" + level);
            if (levelRuntime.Scenes.FindComponent<LevelManager>(true) is null)
            {
                continue; // a chapter still to be built: an empty scene with no stages to disagree
            }
            // A level without a LevelLayout object counts as zero layouts and is reported as a
            // disagreement instead of throwing.
            var layouts = levelRuntime.Scenes.FindWithTag("LevelLayout")?.Transform.ChildCount ?? 0;
            if (layouts != titleDays)
            {
                faults.Add($"chapter {level}: Level{level}.json has {layouts} stage layouts, the title and the boot table {titleDays} days");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<string> PlayableLevels() => new() { "Level1", "Level2" };

    [Theory]
    [MemberData(nameof(PlayableLevels))]
    public void Every_night_can_be_won_with_the_lanterns_branches_and_salt_its_stage_holds(string scene)
    {
        using var runtime = NewRuntime(out var content);
        BuildHeld(runtime, content, scene);
        var level = runtime.Scenes.FindComponent<LevelManager>(true)!;
        var layoutRoot = runtime.Scenes.FindWithTag("LevelLayout")!.Transform;
        var lanterns = runtime.Scenes.FindComponents<Lantern>(true);
        var trees = runtime.Scenes.FindComponents<TreeScript>(true);
        var sacks = new List<SceneObject>();
        runtime.Scenes.ForEachObject(o =>
        {
            if (o.CompareTag("SaltRefill"))
            {
                sacks.Add(o);
            }
        });
        var faults = new List<string>();
        // Each table needs at least one entry per stage layout; a longer one passes.
        foreach (var table in new[] { ("lanternGoal", level.lanternGoal.Length), ("dayStartSequence", level.dayStartSequence.Length),
                     ("nightStartSequence", level.nightStartSequence.Length), ("dayEndSequence", level.dayEndSequence.Length),
                     ("nightEndSequence", level.nightEndSequence.Length) })
        {
            if (table.Item2 < layoutRoot.ChildCount)
            {
                faults.Add($"{table.Item1} has {table.Item2} entries for {layoutRoot.ChildCount} stages");
            }
        }
        // The second bound ends the loop early when lanternGoal is too short, which was already
        // reported above, so the index below stays in range.
        for (var stage = 0; stage < layoutRoot.ChildCount && stage < level.lanternGoal.Length; stage++)
        {
            var layout = layoutRoot.GetChild(stage);
            // An object outside the layout root belongs to every stage, while one under the root
            // counts only in the stage whose layout holds it.
            bool InStage(SceneObject o) => !o.Transform.IsChildOf(layoutRoot) || o.Transform.IsChildOf(layout);
            var goal = level.lanternGoal[stage];
            // stagesToActive is the first stage index that counts the object: with 2 it is left
            // out of stages 0 and 1 and takes part from stage 2 on.
            var active = lanterns.Count(l => l.stagesToActive <= stage && InStage(l.Object));
            var branches = trees.Count(t => t.stagesToActive <= stage && InStage(t.Object));
            // One sack is enough to lift the salt limit below. Without one, a maxSalt of 3 allows
            // a goal of 2, which leaves a bag to throw, but not a goal of 3.
            var refill = sacks.Any(InStage);
            // The day's tally counts the cleaned lanterns against the goal: each active lantern is one the night must light.
            if (active != goal)
            {
                faults.Add($"stage {stage}: {active} lanterns take part, the goal is {goal}");
            }
            if (branches < goal)
            {
                faults.Add($"stage {stage}: {branches} branch trees for a goal of {goal}");
            }
            // A lantern's third circle spends a bag; throwing salt spends more.
            if (!refill && goal >= level.maxSalt)
            {
                faults.Add($"stage {stage}: {goal} lanterns to salt with {level.maxSalt} bags and no salt sack, none left to throw");
            }
        }
        // Stage indexes end at ChildCount - 1, so with five layouts a lantern set to 5 would wait
        // for a stage that does not exist.
        foreach (var lantern in lanterns.Where(l => l.stagesToActive >= layoutRoot.ChildCount))
        {
            faults.Add($"{lantern.Object.Path}: stagesToActive {lantern.stagesToActive}, never in a stage of this level");
        }
        Assert.True(faults.Count == 0, scene + ":\n" + string.Join("\n", faults));
    }
}
