/*
 * Follows the game from its Boot scene to the title or a requested level, using GameHarness as the
 * running game. Tests prepare a data folder or a beforeBoot hook first, since the boot reads saves
 * and switches as it starts. They then advance the host until a scene or log line appears, and
 * judge the outcome by the log, the manager's progress values and the files on disk. Covered are
 * the normal order of steps, a cloud service that stays silent, damaged saves and direct level
 * jumps.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

public sealed class BootTests
{
    /// <summary>
    /// Searches a snapshot of the log from the given index on and returns the first line that
    /// begins with the text, or −1. Matching the beginning lets a caller leave out values that
    /// vary, such as a stage number.
    /// </summary>
    private static int IndexOf(GameHarness g, string text, int from = 0)
    {
        var lines = g.Lines.ToList();
        for (var i = from; i < lines.Count; i++)
        {
            if (lines[i].StartsWith(text, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_loads_merges_and_saves_before_the_title_opens(bool cloudOn)
    {
        using var g = new GameHarness(beforeBoot: r => CloudSaveService.WriteSwitch(r.Settings, cloudOn));
        var loader = g.Get<InitLoader>("InitLoader");
        var indicator = g.Get<UIWindow>("BootCanvas/Loading");
        Assert.Equal(cloudOn, loader.cloudSaving);
        Assert.True(indicator.Open);

        g.Host.Until(() => g.Lines.Any(l => l.StartsWith("Save: ", StringComparison.Ordinal)), 30, "the boot's first save report");
        Assert.Equal("Boot", g.Scene);
        Assert.False(indicator.Open);
        // Taken when the save report is first seen. The title must follow CloseDelay later, with a
        // small margin on both sides because time moves in whole frames.
        var savedAt = g.Runtime.Time.time;
        g.UntilScene("TitleScreen", 60);
        Assert.InRange(g.Runtime.Time.time - savedAt, InitLoader.CloseDelay - 0.02f, InitLoader.CloseDelay + 0.05f);

        string[] order = ["initialized", "Load: True", "Cloud Save Index: ", "Level Stage before load: ", "Level Stage after load: ",
            "Level Stage before cloud load: ", "Level Stage after cloud load: ", "Level Stage: ", "callbacks removed", "Save: True"];
        // Each search starts after the previous hit, so the steps must appear in this order while
        // other lines may stand between them. A hit at 7 makes the next search begin at 8.
        var at = 0;
        foreach (var line in order)
        {
            var i = IndexOf(g, line, at);
            Assert.True(i >= 0, $"\"{line}\" after line {at}:\n{string.Join("\n", g.Lines)}");
            at = i + 1;
        }
        Assert.True(File.Exists(Path.Combine(g.DataFolder, "save.dat")));
        Assert.Equal(cloudOn, File.Exists(Path.Combine(g.DataFolder, "cloud", CloudSaveService.CloudFileName)));
    }

    [Fact]
    public void A_cloud_save_that_never_reports_holds_the_boot_ten_seconds_then_the_title_opens_with_the_local_progress()
    {
        var folder = Device.NewTempFolder();
        // The file is written before the harness exists, so the boot finds level 4 and stage 9 on
        // disk. Seeing them in the title proves that the local load ran without any cloud report.
        GameHarness.WriteProgress(folder, m =>
        {
            m.maxLevelIndex = 4;
            m.currentLevelIndex = 4;
            m.levelStage = 9;
        });
        // A disabled game manager pumps nothing: no initialisation, load or save is ever reported.
        using var g = new GameHarness(folder, beforeBoot: r => r.Scenes.SceneLoaded += s =>
        {
            if (s.Name == "Boot")
            {
                // Disabling has to happen as soon as Boot is loaded; later, the manager could
                // already have passed on a report.
                GameManager.manager!.Enabled = false;
            }
        });
        // Half a second short of the timeout the boot must still be waiting, which rules out an
        // early exit.
        g.Host.Seconds(InitLoader.ReportTimeout - 0.5f);
        Assert.Equal("Boot", g.Scene);
        Assert.DoesNotContain(g.Lines, l => l == "initialized");

        g.UntilScene("TitleScreen", 90);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains("did not report within 10 s", StringComparison.Ordinal));
        Assert.Equal(4, g.Manager.maxLevelIndex);
        Assert.Equal(9, g.Manager.levelStage);

        // A report arriving late changes nothing: the boot's callbacks are gone.
        g.Manager.Enabled = true;
        g.Host.Frames(10);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("Load: ", StringComparison.Ordinal));
        Assert.Equal("TitleScreen", g.Scene);
    }

    /// <summary>
    /// Two kinds of garbage: three low bytes, and seventeen bytes that are all 0xff.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x01, 0x02 })]
    [InlineData(new byte[] { 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff })]
    public void A_damaged_save_file_still_reaches_the_title_with_the_first_start_values(byte[] garbage)
    {
        var folder = Device.NewTempFolder();
        File.WriteAllBytes(Path.Combine(folder, "save.dat"), garbage);
        using var g = new GameHarness(folder);
        g.UntilScene("TitleScreen", 120);
        Assert.NotEmpty(g.Runtime.Log.Errors);
        Assert.Equal(1, g.Manager.maxLevelIndex);
        Assert.Equal(0, g.Manager.levelStage);
        // The unreadable file is kept under a new name beside the save, so a later save does not
        // destroy it.
        Assert.True(Directory.GetFiles(folder, "save.dat.damaged-*").Length > 0);
    }

    [Fact]
    public void A_level_jump_loads_the_progress_then_opens_that_level_at_that_stage()
    {
        var folder = Device.NewTempFolder();
        GameHarness.WriteProgress(folder, m => m.maxLevelIndex = 7);
        var built = 0;
        // The added source supplies an empty Level5 whose builder counts its calls, so the test
        // can tell that the level was opened once and needs no real level content.
        using var g = new GameHarness(folder, level: 5, stage: 2,
            beforeBoot: r => r.Scenes.AddSource(new CodeSceneSource().Add("Level5", _ => built++)));
        g.UntilScene("LoadingScreen", 120);
        g.UntilScene("Level5", 600);
        Assert.Equal(1, built);
        Assert.Equal(5, g.Manager.currentLevelIndex);
        Assert.Equal(2, g.Manager.CurrentLevelStage);
        // Jumping to level 5 sets the current level but must not lower the highest level reached,
        // which came from the save.
        Assert.Equal(7, g.Manager.maxLevelIndex);
    }

    [Fact]
    public void A_jump_to_a_level_that_does_not_exist_opens_the_title()
    {
        using var g = new GameHarness(level: 40);
        g.UntilScene("TitleScreen", 120);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains("no level 40", StringComparison.Ordinal));
    }

    [Fact]
    public void DebugLevelLoad_starts_the_level_through_the_loading_screen()
    {
        using var g = new GameHarness();
        g.UntilScene("TitleScreen", 120);
        // The stage is set before LoadLevel because the load picks it up from the manager, as the
        // log line with stage1 confirms.
        g.Manager.CurrentLevelStage = 1;
        new SceneObject(g.Runtime, "Dev").AddComponent<DebugLevelLoad>().LoadLevel(3);
        g.UntilScene("LoadingScreen", 3);
        Assert.Contains("Loaded level at stage1", g.Lines);
        g.UntilScene("Level3", 600);
    }
}
