/*
 * Starts the game with damaged content or a silent cloud service and checks that the player still
 * reaches a usable screen. The content tests build a throwaway folder with ContentWith, boot on it
 * and look for the logged reason together with the title or the error screen. The cloud tests use
 * the normal content and either write an unusable cloud folder setting or disable the manager,
 * which stops the reports. They then check that the game moves on after its timeout.
 */
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

/// <summary>The game on a copy of its content with one file lost or damaged, and on a cloud save that never answers.</summary>
public sealed class BrokenContentTests
{
    /// <summary>A content folder of links to the real files, with the named files changed (null deletes).</summary>
    private static string ContentWith(params (string file, byte[]? bytes)[] changes)
    {
        // The content sits one level below the temporary folder, which is why the tests clean up
        // by deleting the parent of the returned path.
        var folder = Path.Combine(Device.NewTempFolder(), "content");
        foreach (var file in Directory.GetFiles(GameHarness.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(GameHarness.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }
        foreach (var (file, bytes) in changes)
        {
            var target = Path.Combine(folder, file);
            // Deleting removes the link and leaves the real file alone. This must come before the
            // write, which would otherwise follow the link and overwrite the game's own content.
            File.Delete(target);
            if (bytes != null)
            {
                File.WriteAllBytes(target, bytes);
            }
        }
        return folder;
    }

    /// <summary>
    /// Uses a new data folder, so saves from other tests cannot influence the start.
    /// </summary>
    private static GameHarness Boot(string content)
    {
        var data = Device.NewTempFolder();
        var g = new GameHarness(data, contentFolder: content);
        return g;
    }

    /// <summary>
    /// A row holds a label for failure messages, the file to change, its new bytes or null to
    /// delete it, and a part of the error expected in the log. The last row edits the scene file
    /// instead of an atlas, so a single sprite name fails to resolve.
    /// </summary>
    public static TheoryData<string, string, byte[]?, string> LostFiles => new()
    {
        { "the click sound is missing", "audio/ui_click.wav", null, "unknown AudioClip asset ui_click; a stand-in is used" },
        { "the click sound is damaged", "audio/ui_click.wav", [1, 2, 3, 4], "Sound file could not be loaded" },
        { "the font is missing", "fonts/Quicksand-Medium.ttf", null, "the built-in copy is used" },
        { "the font is damaged", "fonts/Quicksand-Medium.ttf", [0, 1, 0, 0, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9], "the built-in copy is used" },
        { "a sprite of the title is missing", "scenes/TitleScreen.json", TitleNaming("world/house", "world/house_lost"), "unknown Sprite asset world/house_lost; a stand-in is used" },
    };

    /// <summary>The title scene's file with one sprite name changed to one no atlas has.</summary>
    private static byte[] TitleNaming(string sprite, string lost)
    {
        var text = File.ReadAllText(Path.Combine(GameHarness.ContentFolder, "scenes", "TitleScreen.json"));
        // Searching with the quotes included keeps longer names that merely contain this one from
        // matching.
        var at = text.IndexOf($"\"{sprite}\"", StringComparison.Ordinal);
        Assert.True(at >= 0, $"the title names no sprite {sprite}");
        // Replaces the first occurrence and keeps the rest of the text. The 2 covers the two
        // quotes: for world/house, 11 characters long, the tail resumes 13 characters after the
        // match.
        return System.Text.Encoding.UTF8.GetBytes(text[..at] + $"\"{lost}\"" + text[(at + sprite.Length + 2)..]);
    }

    [Theory]
    [MemberData(nameof(LostFiles))]
    public void A_lost_sound_or_font_costs_only_that_file_and_the_title_screen_still_opens(string what, string file, byte[]? bytes, string logged)
    {
        var content = ContentWith((file, bytes));
        using var g = Boot(content);
        g.UntilScene("TitleScreen", 120);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        var font = UILayout.For(g.Runtime).DefaultFont;
        Assert.NotNull(font);
        Assert.True(font.HasGlyph('S'), what);
        if (file.EndsWith(".json", StringComparison.Ordinal))
        {
            // The lost sprite shows as the loud placeholder where it belongs, the rest as drawn.
            var sprites = g.Runtime.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Saltlight.Engine.Rendering.SpriteRenderer>(true))
                .Select(r => r.sprite).Where(sp => sp != null).ToList();
            Assert.Contains(sprites, sp => sp!.texture.name == Saltlight.Engine.Rendering.Texture.PlaceholderName);
            Assert.Contains(sprites, sp => sp!.texture.name != Saltlight.Engine.Rendering.Texture.PlaceholderName);
        }
        Directory.Delete(Path.GetDirectoryName(content)!, true);
    }

    /// <summary>
    /// The two rows fail at different stages: without the file the scene is unknown, while the cut
    /// JSON is found but ends inside its object list and cannot be built.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenTitles => new()
    {
        { "missing", null, "has no TitleScreen scene" },
        { "cut short", "{\"name\": \"TitleScreen\", \"objects\": ["u8.ToArray(), "failed to build" },
    };

    [Theory]
    [MemberData(nameof(BrokenTitles))]
    public void A_title_screen_that_cannot_be_built_shows_the_error_screen_with_the_reason_and_the_log(string what, byte[]? bytes, string logged)
    {
        var content = ContentWith(("scenes/TitleScreen.json", bytes));
        using var g = Boot(content);
        // The error screen has to open in place of the title, so waiting for its scene name is the
        // first check.
        g.UntilScene(ErrorScreen.SceneName, 120);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        // The message must give the player something to act on: what failed, the scene's name and
        // the full path of the log in this run's data folder.
        var text = g.Get<UIText>(ErrorScreen.MessagePath).text;
        Assert.Contains("could not show its title screen", text, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(g.DataFolder, "logs", "saltlight.log"), text, StringComparison.Ordinal);
        Assert.Contains("TitleScreen", text, StringComparison.Ordinal);
        Assert.True(g.Get<UIText>(ErrorScreen.MessagePath).CharacterCount > 0, "the message is laid out with a font: " + what);
        // The progress was loaded and saved as always.
        Assert.True(File.Exists(Path.Combine(g.DataFolder, "save.dat")));
        Directory.Delete(Path.GetDirectoryName(content)!, true);
    }

    [Fact]
    public void A_cloud_folder_with_a_NUL_and_cloud_saving_on_still_lets_the_player_into_the_level()
    {
        var data = Device.NewTempFolder();
        // A NUL character cannot be part of a path, so the setting is present but cannot be used
        // as a folder.
        File.WriteAllText(Path.Combine(data, CloudSaveService.CloudFolderSettingFile), "sync\0folder");
        using var g = new GameHarness(data, level: 5, beforeBoot: r =>
        {
            // The switch is turned on so that the bad folder matters; with cloud saving off the
            // test could pass without touching it.
            CloudSaveService.WriteSwitch(r.Settings, true);
            r.Scenes.AddSource(new Engine.Scenes.CodeSceneSource().Add("Level5", _ => { }));
        });
        g.UntilScene("Level5", 900);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains("names no usable folder", StringComparison.Ordinal));
        Assert.False(g.Manager.CloudSaving);
    }

    [Fact]
    public void A_wipe_whose_cloud_save_never_reports_reopens_the_title_after_ten_seconds_with_the_progress_wiped()
    {
        var data = Device.NewTempFolder();
        GameHarness.WriteProgress(data, m =>
        {
            m.maxLevelIndex = 2;
            m.levelStage = 4;
        });
        // The boot must finish with the manager enabled. It is disabled once the title is open, so
        // the silence affects the wipe and not the start.
        using var g = new GameHarness(data);
        g.UntilScene("TitleScreen", 120);
        var title = g.Runtime.Scenes.FindComponent<Saltlight.Game.UI.TitleStart>()!;
        g.Manager.Enabled = false; // nothing pumps the cloud's reports any more
        var reopened = 0;
        // Subscribed after the first title has opened, so the count starts at zero and reaches 1
        // when the wipe reopens the scene.
        g.Runtime.Scenes.SceneLoaded += scene => reopened += scene.Name == "TitleScreen" ? 1 : 0;
        title.WipeProgress();
        g.Host.Seconds(InitLoader.ReportTimeout - 1f);
        Assert.Contains(g.Runtime.Log.Entries, e => e.Text.Contains("Cloud Save Index", StringComparison.Ordinal));
        Assert.DoesNotContain(g.Runtime.Log.Errors, e => e.Contains("did not report the wipe", StringComparison.Ordinal));
        // One second before the timeout the title must not have reopened; a failure prints the
        // last 25 log lines.
        Assert.True(reopened == 0, string.Join("\n", g.Lines.TakeLast(25)));
        g.Host.Until(() => g.Runtime.Log.Errors.Any(e => e.Contains("did not report the wipe within 10 s", StringComparison.Ordinal)), 120, "the wipe's timeout");
        g.Host.Until(() => reopened == 1, 10, "the title opened again");
        // Decodes the file on disk instead of asking the manager, which proves that the wipe was
        // saved. Level 2 at stage 4 must have become level 1 at stage 0.
        Assert.Equal((1, 0), (SaveFormat.Decode(File.ReadAllBytes(Path.Combine(data, "save.dat"))).levelIndex, SaveFormat.Decode(File.ReadAllBytes(Path.Combine(data, "save.dat"))).levelStage));
    }

    [Fact]
    public void A_new_level_cloud_save_that_never_reports_holds_the_loading_screen_ten_seconds_at_most()
    {
        using var g = new GameHarness(beforeBoot: r => r.Scenes.AddSource(new Engine.Scenes.CodeSceneSource().Add("Level5", _ => { })));
        g.UntilScene("TitleScreen", 120);
        g.Manager.LoadSpecificLevel(5);
        g.UntilScene("LoadingScreen", 3);
        // The loading screen gets one frame with the manager still enabled before the reports are
        // cut off.
        g.Host.Frames(1);
        g.Manager.Enabled = false; // nothing pumps the cloud's reports any more
        // With a second left the loading screen must still hold; after the timeout Level5 opens
        // although no report came, and the log says why.
        g.Host.Seconds(SceneLoader.CloudSaveTimeout - 1f);
        Assert.Equal("LoadingScreen", g.Scene);
        g.UntilScene("Level5", 60 * 4);
        Assert.Contains(g.Runtime.Log.Errors, e => e.Contains("did not report within 10 s; opening level 5", StringComparison.Ordinal));
        Assert.False(g.Manager.CloudSaving);
    }
}
