/*
 * Loads the built content through the game's own loader and library, so a broken reference or
 * missing asset fails here and not during play. Names turns the files of a content folder into
 * asset names, which feed the scene theory and the loops over templates, clips and controllers.
 * Tests make their own runtime, and those on the shipped content also expect an empty error log,
 * because installing can log a fault without throwing.
 */
using Saltlight.Engine;
using Saltlight.Game;

namespace Saltlight.Content.Tests.Data;

/// <summary>Every scene, template, controller and clip the game ships loads strictly.</summary>
public sealed class AllContentLoadsTests
{
    private static string ContentFolder => ContentRuntime.ContentFolder;

    private static Runtime NewRuntime(out GameContent content) => ContentRuntime.New(out content);

    /// <summary>
    /// Cuts the whole suffix, so "walk.clip.json" becomes "walk", where removing just the extension
    /// would leave "walk.clip". Ordinal order keeps the sequence the same under any culture, and a
    /// missing folder gives no names.
    /// </summary>
    private static IEnumerable<string> Names(string folder, string suffix) =>
        Directory.Exists(Path.Combine(ContentFolder, folder))
            ? Directory.GetFiles(Path.Combine(ContentFolder, folder), "*" + suffix).Select(f => Path.GetFileName(f)[..^suffix.Length]).Order(StringComparer.Ordinal)
            : [];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        // scenes.json is the list of scenes and not a scene, so it is left out.
        foreach (var n in Names("scenes", ".json").Where(n => n != "scenes"))
        {
            data.Add(n);
        }
        return data;
    }

    [Fact]
    public void The_project_file_lists_the_boot_scene_the_levels_and_the_two_menus()
    {
        using var runtime = NewRuntime(out var content);
        Assert.Empty(runtime.Log.Errors);
        var list = content.Loader.SceneList;
        // One boot scene, 12 levels and 2 menus make 15. The order matters as well: a level's
        // index equals its number, which StartButton relies on when it loads scene 1, and the
        // menus follow from index 13.
        Assert.Equal(15, list.Count);
        Assert.Equal("Boot", list[0]);
        for (var level = 1; level <= 12; level++)
        {
            Assert.Equal($"Level{level}", list[level]);
        }
        Assert.Equal(["TitleScreen", "LoadingScreen"], list.Skip(13));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_builds_with_every_reference_resolved(string scene)
    {
        using var runtime = NewRuntime(out var content);
        using (runtime.Scenes.HoldMoments())
        {
            content.Loader.Build(scene, runtime); // throws a located ContentException on any fault
        }
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void Every_template_controller_and_clip_loads()
    {
        using var runtime = NewRuntime(out var content);
        foreach (var template in Names("templates", ".json"))
        {
            var o = content.Loader.BuildTemplate(template);
            Assert.NotNull(o);
        }
        foreach (var clip in Names("animation", ".clip.json"))
        {
            Assert.NotNull(content.Library.Clip(clip));
        }
        foreach (var controller in Names("animation", ".controller.json"))
        {
            Assert.NotNull(content.Library.Controller(controller));
        }
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void The_art_and_the_font_are_there()
    {
        using var runtime = NewRuntime(out var content);
        Assert.NotNull(content.Library.Sprite("world/house"));
        Assert.NotNull(content.Library.Sprite("characters/head"));
        Assert.NotNull(content.Library.Font(GameContent.DefaultFontName));
        Assert.NotNull(content.Library.Sound("day_loop"));
        Assert.NotNull(content.Library.Mixer("Master")?.FindSnapshot("Danger"));
    }

    [Fact]
    public void A_broken_content_folder_is_logged_and_never_throws()
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        // The JSON stops before its closing brackets, so it cannot be parsed. The folder holds
        // nothing else, which is why an error about the atlases is expected too, and loading Boot
        // must return false instead of throwing.
        File.WriteAllText(Path.Combine(folder, "scenes", "scenes.json"), "{ \"scenes\": [ \"Boot\" ");
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, AssetsFolder = folder, LogToConsole = false });
        GameSetup.Install(runtime);
        var content = GameContent.Install(runtime);
        Assert.Contains(runtime.Log.Errors, e => e.Contains("scenes.json", StringComparison.Ordinal));
        Assert.Contains(runtime.Log.Errors, e => e.Contains("atlases", StringComparison.Ordinal));
        Assert.False(runtime.Scenes.LoadNow("Boot"));
        Directory.Delete(folder, true);
    }
}
