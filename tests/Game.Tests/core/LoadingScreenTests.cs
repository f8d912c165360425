/*
 * Plays the loading screen on the real content, from the title until the chosen level opens or the
 * game falls back to the title. Each test asks the manager for a level and then follows the
 * SceneLoader over the coming frames. The level's scene loads in the background and is held back
 * until the bar has filled, the new-level cloud save is reported and, for chapter 6, the cutscene
 * has ended.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

public sealed class LoadingScreenTests
{
    private static GameHarness AtTitle()
    {
        var g = new GameHarness();
        g.UntilScene("TitleScreen", 120);
        return g;
    }

    /// <summary>
    /// Disabling the manager stops it taking in the cloud's reports, so CloudSaving stays true.
    /// Eight seconds are enough for the bar to fill, which leaves the save as what the level waits
    /// for.
    /// </summary>
    [Fact]
    public void The_level_waits_at_0_9_until_the_new_level_cloud_save_is_reported()
    {
        using var g = AtTitle();
        g.Manager.LoadSpecificLevel(2);
        g.UntilScene("LoadingScreen", 3);
        var loader = g.Get<SceneLoader>("Loader");
        g.Host.Frames(1);
        Assert.True(g.Manager.CloudSaving);
        g.Manager.Enabled = false; // the cloud save hangs: nothing pumps its reports

        g.Host.Seconds(8f);
        Assert.Equal("LoadingScreen", g.Scene);
        Assert.True(g.Manager.CloudSaving);
        Assert.NotNull(loader.async);
        Assert.False(loader.async!.AllowActivation);
        // Progress rests at 0.9 while activation is not allowed, yet the bar is already full, so
        // its width is not simply the progress times the full width.
        Assert.Equal(0.9f, loader.async.Progress, 3);
        var bar = g.Get<UIRect>("LoadingCanvas/Bar");
        Assert.InRange(bar.sizeDelta.X, loader.origSize.X * 0.99f, loader.origSize.X * 1.01f);
        var walker = g.Get<UIRect>("LoadingCanvas/Walker");
        // The walker stands at its start position plus the bar's current width, so the two move
        // together.
        Assert.Equal(loader.origPlayerPos.X + bar.sizeDelta.X, walker.anchoredPosition.X, 2);

        g.Manager.Enabled = true;
        g.Host.Until(() => !g.Manager.CloudSaving, 5, "the new level save report");
        Assert.Contains("new level saved", g.Lines);
        g.UntilScene("Level2", 120);
    }

    [Fact]
    public void A_fast_load_still_fills_the_bar_and_fades_before_the_level_opens()
    {
        using var g = AtTitle();
        g.Manager.LoadSpecificLevel(2);
        g.UntilScene("LoadingScreen", 3);
        var loader = g.Get<SceneLoader>("Loader");
        var bar = g.Get<UIRect>("LoadingCanvas/Bar");
        var fade = g.Get<UIImage>("LoadingCanvas/FadePlane");
        g.Host.Frames(1);
        var widths = new List<float>();
        var lastFade = 0f;
        var opened = g.Host.Until(() =>
        {
            // Sampled while the loading screen is active, so the last values are those from just
            // before the level replaced it.
            if (g.Scene == "LoadingScreen")
            {
                widths.Add(bar.sizeDelta.X);
                lastFade = fade.Object.ActiveSelf ? fade.color.a : 0f;
            }
            return g.Scene == "Level2";
        }, 900, "level 2");
        Assert.True(opened > 60, "the bar takes its time even though the scene was ready in a few frames");
        Assert.InRange(widths[0], 0f, loader.origSize.X * 0.05f);
        Assert.True(lastFade > 0.99f, "the screen is black when the level comes in");
        Assert.True(widths.Zip(widths.Skip(1)).All(p => p.Second >= p.First - 0.01f), "the bar only grows");
        Assert.True(widths[^1] >= loader.origSize.X * 0.99f);
    }

    /// <summary>
    /// Among these levels the walker faces right up to 7 and left from 8 on, has the wheelbarrow in
    /// 4, 7 and 8 and the lantern in 11 and 12. Each prop has an animator layer whose weight must
    /// be 1 when it is shown and 0 when not.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(4, true, true, false)]
    [InlineData(7, true, true, false)]
    [InlineData(8, false, true, false)]
    [InlineData(11, false, false, true)]
    [InlineData(12, false, false, true)]
    public void Each_chapter_dresses_the_loading_screen(int level, bool facingRight, bool barrow, bool night)
    {
        using var g = AtTitle();
        g.Manager.LoadSpecificLevel(level);
        g.UntilScene("LoadingScreen", 3);
        g.Host.Frames(2);
        var anim = g.Get<Animator>("LoadingCanvas/Walker");
        Assert.Equal(facingRight, anim.GetBool("FacingRight"));
        Assert.Equal(barrow, g.Object("LoadingCanvas/Walker/Wheelbarrow").ActiveSelf);
        Assert.Equal(barrow ? 1f : 0f, anim.GetLayerWeight(SceneLoader.WheelbarrowLayer));
        Assert.Equal(night ? 1f : 0f, anim.GetLayerWeight(SceneLoader.LanternLayer));
        Assert.Equal(night, g.Object("LoadingCanvas/Walker/Rig/Lantern").ActiveSelf);
        Assert.Equal(night, g.Get<UIImage>("LoadingCanvas/Walker/Glow").Enabled);
        Assert.False(g.Object("LoadingCanvas/Walker/Spirit").ActiveSelf);
        var barrowRect = g.Get<UIRect>("LoadingCanvas/Walker/Wheelbarrow");
        var wheel = g.Get<UIRect>("LoadingCanvas/Walker/Wheelbarrow/Wheel");
        // Level 8 is the one here that has the barrow while facing left, so barrow and wheel move
        // to the negative side and the wheel is flipped.
        Assert.Equal(level == 8, barrowRect.anchoredPosition.X < 0f);
        Assert.Equal(level == 8, wheel.anchoredPosition.X < 0f);
        Assert.Equal(level == 8, wheel.Transform.LocalScale.X < 0f);
        // Chapter 6 has its own cutscene instead (below); every other chapter shows the bar.
        Assert.False(g.Get<SceneLoader>("Loader").PlayingCutscene);
    }

    [Fact]
    public void A_level_scene_that_cannot_be_found_leads_back_to_the_title()
    {
        using var g = AtTitle();
        var list = g.Runtime.Scenes.SceneList.ToList();
        // Level 7 is entry 7 of the scene list. Giving the entry a name without a scene makes the
        // load fail.
        list[7] = "Level7Missing";
        g.Runtime.Scenes.SetSceneList(list);
        g.Manager.LoadSpecificLevel(7);
        g.UntilScene("LoadingScreen", 3);
        g.UntilScene("TitleScreen", 900);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains("Level 7 could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void The_walking_character_stands_at_the_start_of_an_empty_bar()
    {
        using var g = AtTitle();
        g.Manager.LoadSpecificLevel(2);
        g.UntilScene("LoadingScreen", 3);
        var loader = g.Get<SceneLoader>("Loader");
        g.Host.Frames(1);
        // From -400, a full bar of 800 brings the walker to -400 + 800 = 400.
        Assert.Equal(new Vector2(-400f, 10f), loader.origPlayerPos);
        Assert.Equal(800f, loader.origSize.X);
    }

    /// <summary>
    /// The cutscene is a further condition for opening: after six seconds the level must still be
    /// held. The rig going inactive marks the cutscene's end, and the level follows.
    /// </summary>
    [Fact]
    public void Chapter_6_is_reached_through_its_cutscene_and_opens_only_when_it_has_played()
    {
        using var g = AtTitle();
        g.Manager.LoadSpecificLevel(6);
        g.UntilScene("LoadingScreen", 3);
        var loader = g.Get<SceneLoader>("Loader");
        g.Host.Frames(2);
        Assert.True(loader.PlayingCutscene);
        Assert.False(g.Object("LoadingCanvas").ActiveSelf, "no bar is shown");
        var rig = g.Object("LoadingCutscene");
        Assert.True(rig.ActiveSelf);

        // The load and the cloud save are long done by now; the level still waits for the cutscene.
        g.Host.Seconds(6f);
        Assert.Equal("LoadingScreen", g.Scene);
        Assert.True(rig.ActiveSelf);
        Assert.False(loader.async!.AllowActivation);

        g.Host.Until(() => !rig.ActiveSelf, 60 * 10, "the cutscene to end");
        g.UntilScene("Level6", 120);
    }
}
