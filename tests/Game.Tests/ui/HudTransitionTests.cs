/*
 * Checks the in-game HUD without a window: panels that slide in and out, the veil over the screen,
 * the lantern counter and the version text. The transition tests share the Hud helper, which
 * builds a small hierarchy around a UITransitionManager, while the counter test lights lanterns in
 * a level fixture. Transitions need host time, so a test triggers a change, lets the host run for
 * a moment and then reads positions, colours or widths.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;
using Saltlight.Game.UI;

namespace Saltlight.Game.Tests.UI;

public class HudTransitionTests
{
    /// <summary>
    /// Keeps the root inactive until the named children and the manager are attached, so the
    /// manager comes alive with its whole hierarchy in place. The caller owns the returned host and
    /// has to dispose it.
    /// </summary>
    private static (HeadlessHost host, UITransitionManager hud) Hud()
    {
        var host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false }));
        GameSetup.Install(host.Runtime);
        var root = new SceneObject(host.Runtime, "HUD");
        root.SetActive(false);
        foreach (var (name, width) in new[] { ("SaltUI", 200f), ("LanternUI", 240f), ("MenuButton", 64f), ("Dialogue", 600f), ("FadePlane", 1280f) })
        {
            var o = new SceneObject(host.Runtime, name);
            o.Transform.SetParent(root.Transform);
            o.AddComponent<UIRect>().sizeDelta = new Vector2(width, 64f);
            if (name == "FadePlane")
            {
                o.AddComponent<UIImage>();
            }
        }
        var hud = root.AddComponent<UITransitionManager>();
        root.SetActive(true);
        return (host, hud);
    }

    [Fact]
    public void The_salt_bags_slide_in_only_at_night()
    {
        var (host, hud) = Hud();
        using var _ = host;
        // The parked positions hold before any host time has run. Each is the panel's width plus
        // 32, to one side or the other: 200 gives -232, 240 gives 272 and 64 gives -96.
        Assert.Equal(-232f, hud.saltUI!.anchoredPosition.X);
        Assert.Equal(272f, hud.lanternUI!.anchoredPosition.X);
        Assert.Equal(-96f, hud.menuButton!.anchoredPosition.X);

        hud.HUDEnterDay();
        host.Seconds(0.3f);
        Assert.Equal(-232f, hud.saltUI.anchoredPosition.X);
        Assert.Equal(0f, hud.lanternUI.anchoredPosition.X);
        Assert.Equal(16f, hud.menuButton.anchoredPosition.X);

        hud.HUDExitDay();
        host.Seconds(0.3f);
        Assert.Equal(272f, hud.lanternUI.anchoredPosition.X);
        hud.HUDEnterNight();
        host.Seconds(0.3f);
        Assert.Equal(0f, hud.saltUI.anchoredPosition.X);
        hud.HUDExitNight();
        host.Seconds(0.3f);
        Assert.Equal(-232f, hud.saltUI.anchoredPosition.X);
    }

    [Fact]
    public void The_half_veil_fades_in_also_while_the_game_is_paused()
    {
        var (host, hud) = Hud();
        using var _ = host;
        // With scaled time stopped, the fade can only finish if it runs on unscaled time.
        host.Runtime.Time.timeScale = 0f;
        hud.FadePlaneHalf();
        host.Seconds(0.3f);
        Assert.Equal(0.5f, hud.fadePlaneImage!.color.a, 3);
        hud.FadePlaneOutHalf();
        host.Seconds(0.6f);
        Assert.Equal(0f, hud.fadePlaneImage.color.a, 3);
        // A veil that has faded out fully must also switch its image off, not merely leave it
        // transparent.
        Assert.False(hud.fadePlaneImage.Enabled);
    }

    [Fact]
    public void The_version_label_has_no_space_after_the_v() =>
        Assert.Equal("Build v" + Engine.Platform.AppInfo.Version, VersionText.Label);

    [Fact]
    public void Cleaning_three_lanterns_grows_the_counter_to_248_304_and_360()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Day, layouts: 1, goal: 3);
        var panel = new SceneObject(f.Runtime, "LanternUI");
        panel.AddComponent<UIRect>();
        panel.AddComponent<UIImage>();
        var icon = new SceneObject(f.Runtime, "Icon");
        icon.AddComponent<UIRect>();
        new SceneObject(f.Runtime, "Unlit").Transform.SetParent(icon.Transform);
        new SceneObject(f.Runtime, "Flame").Transform.SetParent(icon.Transform);
        icon.SetActive(false);
        var ui = new LanternUI { lanternPrefab = icon };
        panel.AddComponent(ui);
        f.Manager.lanternUI = ui;
        for (var i = 0; i < 3; i++)
        {
            f.AddLantern(new Vector2(5f * i, 8f), name: "Lantern" + i);
        }
        f.Begin();
        Assert.Equal(3, f.Manager.dirtyLanterns);
        var widths = new List<float>();
        foreach (var lantern in f.Lanterns)
        {
            lantern.Lit(f.Player);
            // The second of host time lets the counter finish growing before its width is read.
            // Each further lantern adds 56: 248, then 304, then 360.
            f.Host.Seconds(1f);
            widths.Add(ui.rect!.sizeDelta.X);
        }
        Assert.Equal([248f, 304f, 360f], widths);
        Assert.Equal(3, ui.lanternCount);
        Assert.All(ui.lanterns, r => Assert.Equal(1f, r!.Transform.LocalScale.X, 3));
    }
}
