/*
 * Loads each listed chapter in a headless host at a fixed screen size and checks that its
 * interface and music are present and wired to the level. It then plays through the day's lantern
 * tally to show that the parts work together, and reads the error log last so that faults from
 * loading and from the tally both count.
 */
using Saltlight.Engine.Hosting;
using Saltlight.Game;
using Saltlight.Game.Audio;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.UI;

namespace Saltlight.Content.Tests.Data;

/// <summary>Every playable chapter gets the whole interface and music: salt can be thrown, lanterns counted, the game paused.</summary>
public sealed class LevelHudTests
{
    public static TheoryData<string> Levels() => new() { "Level1", "Level2" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_has_the_menu_the_counter_the_salt_strip_the_notices_the_fade_plane_and_its_music(string scene)
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        host.Runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(host.Runtime);
        GameContent.Install(host.Runtime, ContentRuntime.ContentFolder);
        Assert.True(host.Runtime.Scenes.LoadNow(scene), string.Join("\n", host.Runtime.Log.Errors));
        host.Frames(5);
        var scenes = host.Runtime.Scenes;
        var level = LevelManager.manager!;
        Assert.NotNull(level.fadePlane);
        Assert.NotNull(level.lanternUI);
        Assert.NotNull(level.mixer);
        Assert.Equal(2, level.snapshots.Length);
        // Single demands one entry and NotNull demands that it is filled, since an array holding
        // one null would satisfy Single alone.
        Assert.NotNull(Assert.Single(level.allLanternsLitUI));
        Assert.NotNull(Assert.Single(level.allLanternsCleanedUI));
        Assert.NotNull(UITransitionManager.manager);
        Assert.NotNull(MusicManager.manager);
        Assert.NotNull(scenes.FindComponent<PauseMenu>(true));
        var salt = scenes.FindComponent<SaltButton>(true)!;
        Assert.NotNull(salt.throwSaltSound);
        Assert.NotNull(salt.startOpenSaltBagSound);
        var bags = scenes.FindComponent<SaltUI>(true)!;
        // The strip needs one bag for each unit of salt the level allows: a maxSalt of 5 with four
        // bags fails.
        Assert.Equal(level.maxSalt, bags.saltBags.Length);

        // The day's tally grows and the cleaned notice shows without a content fault on the way.
        level.dirtyLanterns = 0;
        // Setting the field does not announce anything by itself; this call makes the level act on
        // the zero, so it has to come after it.
        level.CheckDirtyLanterns();
        // Four updates 0.8 seconds apart give the tally 3.2 simulated seconds, by the end of which
        // the cleaned notice must be showing.
        for (var i = 0; i < 4; i++)
        {
            level.UpdateLanternUI();
            host.Seconds(0.8f);
        }
        Assert.True(level.allLanternsCleanedUI[0].ActiveSelf);
        Assert.Empty(host.Runtime.Log.Errors);
    }
}
