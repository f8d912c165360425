using Saltlight.Engine.Hosting;
using Saltlight.Game;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Data;

/// <summary>A catch puts the night's lit lanterns out, and the counter must show them out too.</summary>
public sealed class LanternCounterRestartTests
{
    [Theory]
    [InlineData(0.05f)] // caught while the icon is still lighting up
    [InlineData(1.5f)] // caught long after the icon showed lit
    public void After_a_catch_every_icon_of_the_counter_shows_its_lantern_unlit(float secondsBeforeTheCatch)
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        host.Runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(host.Runtime);
        GameContent.Install(host.Runtime, ContentRuntime.ContentFolder);
        Assert.True(host.Runtime.Scenes.LoadNow("Level1"), string.Join("\n", host.Runtime.Log.Errors));
        host.Frames(5);
        var level = LevelManager.manager!;
        Assert.Equal(TimeOfDay.Day, level.timeOfDay);
        // The day's lanterns cleaned: the counter's tally is the night's row of unlit icons.
        level.dirtyLanterns = 0;
        level.CheckDirtyLanterns();
        for (var i = 0; i < level.CurrentLanternGoal + 1; i++)
        {
            level.UpdateLanternUI();
            host.Seconds(0.8f);
        }
        level.SwitchDayTime();
        host.Seconds(2f);
        var counter = level.lanternUI!;
        Assert.NotEmpty(counter.lanterns);
        var lantern = host.Runtime.Scenes.FindComponents<Lantern>().First(l => !l.lit);

        lantern.ready = true; // its three circles walked
        lantern.LightLantern();
        level.UpdateLanternUI();
        host.Seconds(secondsBeforeTheCatch);
        Assert.Equal(1, level.lanternsLit);
        Assert.True(counter.lanterns[0]!.Transform.GetChild(1).Object.ActiveSelf, "the first icon's flame shows");
        level.Lose();
        host.Until(() => level.fadePlane is { Enabled: true }, 60, "the screen went black");
        host.Until(() => level.fadePlane is { Enabled: false }, 300, "the night restarted and the screen faded in");
        host.Seconds(1f); // time for any change the counter still had under way

        Assert.Equal(0, level.lanternsLit);
        Assert.Equal(0, counter.litLanterns);
        Assert.All(counter.lanterns, icon =>
        {
            Assert.NotNull(icon);
            Assert.False(icon.Transform.GetChild(1).Object.ActiveSelf, "the flame still shows");
            Assert.True(icon.Transform.GetChild(0).Object.ActiveSelf, "the unlit lantern is hidden");
        });
    }
}
