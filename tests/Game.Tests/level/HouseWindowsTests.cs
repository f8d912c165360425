/*
 * Checks on loaded game chapters that the houses' windows follow the time of day. Level boots a
 * harness into a chapter and stage, skips an opening cutscene and hands back the cutscene rig; the
 * tests then drive the static LevelManager.manager and step frames so that components can react
 * before anything is asserted. Lit and Dark gather the paths of windows in one state, so an empty
 * string is a pass and a failure message names the offenders.
 */
using Saltlight.Engine.Rendering;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Level;

/// <summary>The houses' windows on the real chapters: dark glass by day, lamplight at dusk and by night.</summary>
public sealed class HouseWindowsTests
{
    private static List<LitWindows> Windows(GameHarness g) => g.Runtime.Scenes.FindComponents<LitWindows>();

    /// <summary>
    /// A scene without windows gives an empty string too, which is why the theory checks the window
    /// count before it relies on this.
    /// </summary>
    private static string Lit(GameHarness g) =>
        string.Join(", ", Windows(g).Where(w => w.Lit).Select(w => w.Object.Path));

    private static string Dark(GameHarness g) =>
        string.Join(", ", Windows(g).Where(w => !w.Lit).Select(w => w.Object.Path));

    private static GameHarness Level(int level, int stage, out AnimationCommands rig)
    {
        var g = new GameHarness(level: level, stage: stage);
        g.UntilScene("Level" + level, 1200);
        g.Host.Until(() => LevelManager.manager is { cutsceneManager: not null }, 60, "the level manager");
        rig = LevelManager.manager!.cutsceneManager!.GetComponent<AnimationCommands>()!;
        g.Host.Frames(3);
        if (rig.Playing.Length > 0)
        {
            rig.SkipToEnd();
        }
        g.Host.Frames(3);
        return g;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public void The_windows_are_dark_by_day_lit_by_night_and_dark_again_the_next_day(int level, int stage)
    {
        using var g = Level(level, stage, out var rig);
        var lm = LevelManager.manager!;
        Assert.True(Windows(g).Count >= 4, $"chapter {level} has its houses' windows");
        Assert.True(Lit(g).Length == 0, "lit by day: " + Lit(g));

        lm.SwitchDayTime();
        g.Host.Frames(3);
        Assert.Equal(TimeOfDay.Night, lm.timeOfDay);
        Assert.True(Dark(g).Length == 0, "dark at night: " + Dark(g));
        // Drawn over the night's dark, in front of the house they belong to.
        var w = Windows(g)[0];
        var glow = w.GetComponent<SpriteRenderer>()!;
        var house = w.Transform.Parent!.Object.GetComponent<SpriteRenderer>()!;
        Assert.True(glow.overLightMap);
        Assert.Equal(house.sortingOrder + 1, glow.sortingOrder);

        // The night's goal met and the base reached: the next day comes by the stage cycle.
        if (rig.Playing.Length > 0)
        {
            rig.SkipToEnd();
        }
        // Setting the count to the goal meets the night's condition without lighting lanterns in
        // the scene.
        lm.lanternsLit = lm.CurrentLanternGoal;
        lm.StartCheckBase();
        // A cutscene may begin during the change to day, so each pass skips whatever is playing
        // before it steps. The cap of 3600 frames turns a night that never ends into a failed
        // assertion below instead of a hang.
        for (var i = 0; i < 60 * 60 && lm.timeOfDay == TimeOfDay.Night; i++)
        {
            if (rig.Playing.Length > 0)
            {
                rig.SkipToEnd();
            }
            g.Host.Frame();
        }
        Assert.Equal(TimeOfDay.Day, lm.timeOfDay);
        Assert.Equal(stage + 1, lm.levelStageIndex);
        g.Host.Frames(3);
        Assert.True(Lit(g).Length == 0, "lit the next day: " + Lit(g));
    }

    [Fact]
    public void The_dusk_of_the_first_day_lights_the_windows_and_they_stay_lit_into_the_night()
    {
        using var g = Level(1, 0, out var rig);
        var lm = LevelManager.manager!;
        lm.PlaySequence(1, false);
        g.Host.Until(() => rig.Playing == "Dusk", 240, "Dusk to begin");
        g.Host.Until(() => Dark(g).Length == 0, 60 * 4, "the windows lit by the dusk");
        Assert.True(LightMapSettings.Of(g.Runtime).enabled, "the evening darkens the world");
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        // The dusk cutscene leaves timeOfDay at Day, so up to here the windows are lit by the
        // cutscene and not by the switch to night; SwitchDayTime below must then keep them lit.
        Assert.Equal(TimeOfDay.Day, lm.timeOfDay);
        Assert.True(Dark(g).Length == 0, "put out again after the dusk: " + Dark(g));
        lm.SwitchDayTime();
        g.Host.Frames(3);
        Assert.True(Dark(g).Length == 0, "dark at night: " + Dark(g));
    }
}
