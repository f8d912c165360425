/*
 * Checks the constants compiled into ContentNames against what the content loader reads and, for
 * shader properties, against the text of the host's shader source. Project builds a runtime with
 * the content installed and hands back its loader, while Constants lists a class's constants by
 * reflection, so a constant added later is compared without touching the tests. Tags, layers and
 * shader properties are checked in both directions: a name present on one side alone fails.
 */
using System.Reflection;
using Saltlight.Engine;
using Saltlight.Game;

namespace Saltlight.Content.Tests.Data;

/// <summary>The names the code uses are the names the project file gives content, and no others.</summary>
public sealed class ContentNamesTests
{
    /// <summary>
    /// The caller owns the runtime that comes back through the out parameter and must dispose it,
    /// so each test does its comparing inside a using block.
    /// </summary>
    private static Saltlight.Engine.Content.ContentLoader Project(out Runtime runtime)
    {
        runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-names-tests", Guid.NewGuid().ToString("N")),
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            LogToConsole = false,
        });
        GameSetup.Install(runtime);
        var content = GameContent.Install(runtime);
        // A load error stops the test here, before it can show up later as a puzzling difference
        // in names.
        Assert.Empty(runtime.Log.Errors);
        return content.Loader;
    }

    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones, which have no raw constant
    /// value to read.
    /// </summary>
    private static IEnumerable<(string Name, object Value)> Constants(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (f.Name, f.GetRawConstantValue()!));

    [Fact]
    public void TheSceneListIsBootTheLevelsAndTheMenus()
    {
        var loader = Project(out var runtime);
        using (runtime)
        {
            Assert.Equal(ContentNames.Scenes, loader.SceneList);
            Assert.Equal(ContentNames.LevelCount, loader.SceneList.Count(s => s.StartsWith("Level", StringComparison.Ordinal)));
            Assert.Equal(Saltlight.Game.Core.GameManager.LevelCount, ContentNames.LevelCount);
        }
    }

    [Fact]
    public void TagsAreTheSameInCodeAndContent()
    {
        var loader = Project(out var runtime);
        using (runtime)
        {
            var code = Constants(typeof(ContentNames.Tags)).Select(c => (string)c.Value).ToHashSet();
            // A set has no order of its own, so both sides are sorted the same way before they are
            // compared item by item.
            Assert.Equal(code.Order(StringComparer.Ordinal), loader.Tags.Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void LayersHaveTheSameNumbersInCodeAndContent()
    {
        var loader = Project(out var runtime);
        using (runtime)
        {
            // Layers are matched by the constant's identifier, not by a string value as tags are,
            // so renaming the constant breaks the match with the content.
            var code = Constants(typeof(ContentNames.Layers)).ToDictionary(c => c.Name, c => (int)c.Value);
            foreach (var (name, number) in code)
            {
                Assert.True(loader.Layers.TryGetValue(name, out var inContent), $"layer {name} is not in scenes.json");
                Assert.Equal(number, inContent);
            }
            // The loop above goes from code to content; this goes back, leaving out the engine's
            // own layers, which need no constant.
            var builtIn = Saltlight.Engine.Content.ContentLoader.BuiltInLayers.Select(l => l.Item1).ToHashSet();
            var unnamedInCode = loader.Layers.Keys.Where(n => !builtIn.Contains(n) && !code.ContainsKey(n)).ToList();
            Assert.Equal([], unnamedInCode);
            // Two constants must not share a number: three layers numbered 8, 9 and 9 would give 3
            // against 2 distinct values.
            Assert.Equal(code.Count, code.Values.Distinct().Count());
        }
    }

    [Fact]
    public void SortingLayersAreTheSameInCodeAndContent()
    {
        var loader = Project(out var runtime);
        using (runtime)
        {
            Assert.Equal(ContentNames.SortingLayers.All, loader.SortingLayers);
        }
    }

    [Fact]
    public void ShaderPropertiesAreTheUniformsTheHostsShadersDeclare()
    {
        var shaders = File.ReadAllText(Path.Combine(Pipeline.TempContent.RepoContent, "..", "src", "Desktop", "Shaders", "ShaderSources.cs"));
        // Captures names that start with an underscore and end the declaration: "uniform vec4
        // _Tint;" gives _Tint, while a name without the underscore or an array such as "_Tint[4]"
        // is passed over.
        var declared = System.Text.RegularExpressions.Regex.Matches(shaders, @"uniform\s+\w+\s+(_\w+)\s*;").Select(m => m.Groups[1].Value).ToHashSet();
        var code = Constants(typeof(ContentNames.ShaderProperties)).Select(c => (string)c.Value).ToHashSet();
        Assert.NotEmpty(declared);
        Assert.Equal(declared.Order(StringComparer.Ordinal), code.Order(StringComparer.Ordinal));
    }
}
