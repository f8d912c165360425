using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class PhysicsGridSamplerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rebuild_sees_colliders_where_they_stand_now_and_keeps_the_worlds_sync_setting(bool whole)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var world = PhysicsWorld.Install(runtime);
        var wall = new SceneObject(runtime, "Wall") { Layer = MapSampler.UnwalkableLayer };
        wall.AddComponent(new BoxCollider2D { size = Vector2.One });
        wall.Transform.Position2D = new Vector2(2.5f, 2.5f);
        var grid = new NavGrid(new PhysicsGridSampler(world), new Vector2(10, 6), 0.5f, MapSampler.UnwalkableMask, MapSampler.LightMask,
            null, 10, new Vector2(5, 3));
        grid.CreateGrid();
        Assert.False(grid.grid[2, 2].walkable);

        // Moved with no query since: the rebuild brings the world up to date before its first question.
        wall.Transform.Position2D = new Vector2(6.5f, 2.5f);
        if (whole)
        {
            grid.CreateGrid();
        }
        else
        {
            grid.RecalculateLightArea(new Vector2(4.5f, 2.5f), 2.5f);
        }
        Assert.True(grid.grid[2, 2].walkable);
        Assert.False(grid.grid[6, 2].walkable);
        Assert.True(world.autoSyncTransforms);

        // A world that is synced only when told stays so, and the rebuild sees it as it was last synced.
        world.autoSyncTransforms = false;
        wall.Transform.Position2D = new Vector2(8.5f, 2.5f);
        grid.CreateGrid();
        Assert.False(grid.grid[6, 2].walkable);
        Assert.True(grid.grid[8, 2].walkable);
        Assert.False(world.autoSyncTransforms);
    }
}
