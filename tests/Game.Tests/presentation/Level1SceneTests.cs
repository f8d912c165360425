using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>Chapter 1's map as the game loads it from the content folder next to the tests.</summary>
public sealed class Level1SceneTests
{
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSetup.Install(host.Runtime);
        GameContent.Install(host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(host.Runtime.Scenes.LoadNow("Level1"), string.Join("\n", host.Runtime.Log.Errors));
        return host;
    }

    [Fact]
    public void Level1_loads_strictly_with_every_part_of_the_map_in_place()
    {
        using var host = Load();
        host.Frames(3);
        var scenes = host.Runtime.Scenes;
        Assert.Empty(host.Runtime.Log.Errors);
        var player = scenes.FindWithTag("Player")!;
        // The rig's structure as the movement code looks it up by name and child index.
        var sprites = player.Transform.Find("Sprites")!;
        var torso = sprites.GetChild(0).GetChild(0);
        Assert.NotNull(torso.Find("Lantern"));
        Assert.NotNull(torso.Find("Stick"));
        var head = torso.Find("Neck")!.GetChild(0);
        Assert.NotNull(head.GetChild(0).GetChild(0).Find("Pupils"));
        foreach (var child in new[] { "GhostLocator", "PressSignal", "Dirt", "Shadow" })
        {
            Assert.NotNull(player.Transform.Find(child));
        }
        Assert.Equal(2, scenes.Find("WalkTarget")!.Transform.ChildCount);
        Assert.NotNull(scenes.FindWithTag("Pathfinding")?.GetComponent<GridGen>());
        Assert.NotNull(scenes.FindWithTag("LevelLayout"));
        Assert.NotNull(scenes.FindWithTag("Gates"));
        // The opening cutscene puts the home base away until Albert has gone indoors, so it is looked up by its place.
        Assert.Equal("Base", scenes.FindByPath("Village/Base/Home")?.Tag);
        Assert.True(scenes.FindAllWithTag("WanderNode").Length >= 20);
        Assert.True(scenes.FindAllWithTag("PointOfInterest").Length >= 4);
        Assert.True(scenes.FindAllWithTag("Lantern").Length >= 6);
        var follow = scenes.FindWithTag("MainCamera")!.GetComponent<CameraFollow>()!;
        Assert.Same(player.Transform, follow.target);
        Assert.Equal(new Vector3(36, 20, 1), follow.bg!.Transform.LossyScale);
    }

    [Fact]
    public void Every_sprite_drawn_in_the_world_sorts_by_its_height()
    {
        using var host = Load();
        var camera = Camera.Main(host.Runtime)!;
        var follow = camera.GetComponent<CameraFollow>()!;
        var list = host.Runtime.Service<DrawList>();
        var checkedSprites = 0;
        // Look over the whole of both areas, at the start and after the player has moved.
        foreach (var (bg, at) in new[] { ("Village/Background", new Vector2(-10, 5)), ("Village/Background", new Vector2(10, -5)), ("Woods/Background", new Vector2(50, 4)), ("Woods/Background", new Vector2(70, -4)) })
        {
            follow.bg = host.Runtime.Scenes.FindByPath(bg);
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
