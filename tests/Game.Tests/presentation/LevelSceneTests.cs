using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>What every chapter's map must have, checked on each level as the game loads it from the content folder.</summary>
public sealed class LevelSceneTests
{
    /// <summary>Loads a level strictly; the test fails with the log's errors when it does not load.</summary>
    internal static HeadlessHost Load(string level)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSetup.Install(host.Runtime);
        GameContent.Install(host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(host.Runtime.Scenes.LoadNow(level), string.Join("\n", host.Runtime.Log.Errors));
        return host;
    }

    /// <summary>A base that a cutscene puts away at the start is looked up by its place instead of its tag.</summary>
    [Theory]
    [InlineData("Level1", 36f, 20f, "Village/Base/Home")]
    [InlineData("Level2", 40f, 20f, null)]
    public void A_level_loads_strictly_with_the_parts_every_level_needs(string level, float backgroundWidth, float backgroundHeight, string? basePath)
    {
        using var host = Load(level);
        host.Frames(3);
        var scenes = host.Runtime.Scenes;
        Assert.Empty(host.Runtime.Log.Errors);
        var player = scenes.FindWithTag("Player")!;
        Assert.NotNull(scenes.FindWithTag("Pathfinding")?.GetComponent<GridGen>());
        Assert.NotNull(scenes.FindWithTag("LevelLayout"));
        Assert.NotNull(scenes.FindWithTag("Gates"));
        Assert.Equal("Base", (basePath is null ? scenes.FindWithTag("Base") : scenes.FindByPath(basePath))?.Tag);
        Assert.True(scenes.FindAllWithTag("WanderNode").Length >= 20);
        Assert.True(scenes.FindAllWithTag("PointOfInterest").Length >= 4);
        Assert.True(scenes.FindAllWithTag("Lantern").Length >= 6);
        var follow = scenes.FindWithTag("MainCamera")!.GetComponent<CameraFollow>()!;
        Assert.Same(player.Transform, follow.target);
        Assert.Equal(new Vector3(backgroundWidth, backgroundHeight, 1), follow.bg!.Transform.LossyScale);
    }

    /// <summary>Where the camera looks in each level: its areas' backgrounds, at points that cover them.</summary>
    public static TheoryData<string, string[], float[]> Views => new()
    {
        { "Level1", ["Village/Background", "Village/Background", "Woods/Background", "Woods/Background"], [-10, 5, 10, -5, 50, 4, 70, -4] },
        { "Level2", ["Lane/Background", "Lane/Background", "Lane/Background", "Commons/Background", "Commons/Background"], [-12, 4, 8, -1, 14, -6, 58, 4, 68, -5] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_sprite_drawn_in_the_world_sorts_by_its_height(string level, string[] backgrounds, float[] points)
    {
        using var host = Load(level);
        var camera = Camera.Main(host.Runtime)!;
        var follow = camera.GetComponent<CameraFollow>()!;
        var list = host.Runtime.Service<DrawList>();
        var checkedSprites = 0;
        // Look over the whole of every area, at the start and after the player has moved.
        for (var v = 0; v < backgrounds.Length; v++)
        {
            var at = new Vector2(points[2 * v], points[2 * v + 1]);
            follow.bg = host.Runtime.Scenes.FindByPath(backgrounds[v]);
            follow.GetScreenExtents();
            host.Runtime.Scenes.FindWithTag("Player")!.Transform.Position = new Vector3(at, 0);
            host.Frames(5);
            Assert.True(list.Count > 20, $"only {list.Count} things drawn at {at}");
            foreach (ref readonly var item in list.Items)
            {
                if (item.kind != DrawItemKind.Sprite || item.renderer.sortingLayerName != SortingLayers.DefaultLayer)
                {
                    continue; // ground, water and shadows lie on "BG", markers float on "FG"
                }
                var (order, expected, how) = DepthCheck.DepthOf(item.renderer);
                Assert.True(how != null, $"{item.renderer.Object.Path} is drawn on \"Default\" with nothing sorting it by height");
                Assert.True(expected == order, $"{item.renderer.Object.Path} ({how}) has order {order}, expected {expected}");
                checkedSprites++;
            }
        }
        Assert.True(checkedSprites > 100, $"{checkedSprites} sprites checked");
    }
}
