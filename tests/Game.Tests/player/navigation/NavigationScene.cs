/*
 * Wires a map, a headless host, a grid and the path components together so that navigation tests
 * can run frame by frame. The constructor registers the map as the grid sampler before it adds any
 * navigation component; tests then drive Host and read the components through the properties. The
 * scene owns a temporary data folder, so it must be disposed.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

/// <summary>A headless level with the "Pathfinding" object laid over a map, and a player.</summary>
public sealed class NavigationScene : IDisposable
{
    public NavigationScene(MapSampler map, TerrainType[]? regions = null)
    {
        Map = map;
        // A data folder of its own: settings written by a test never reach the machine's own.
        Host = new HeadlessHost(new Engine.Runtime(new Engine.RuntimeOptions { DataFolder = dataFolder, LogToConsole = false }));
        Host.Runtime.SetService<IGridSampler>(map);
        Player = new SceneObject(Host.Runtime, "Player") { Tag = "Player" };
        Object = new SceneObject(Host.Runtime, "Pathfinding") { Tag = GridGen.PathfindingTag };
        Object.Transform.Position2D = map.Centre;
        // A node radius of half a cell makes one node per map cell, so grid indices and map
        // indices agree.
        Grid = (GridGen)Object.AddComponent(new GridGen
        {
            gridWorldSize = map.Size,
            nodeRadius = map.CellSize / 2,
            unwalkableMask = MapSampler.UnwalkableMask,
            lightMask = MapSampler.LightMask,
            walkableRegions = regions ?? MapSampler.Regions(5, 20, 40),
        });
        Pathfinding = Object.AddComponent<Pathfinding>();
        Requests = Object.AddComponent<PathRequestManager>();
    }

    public MapSampler Map { get; }
    public HeadlessHost Host { get; }
    public SceneObject Object { get; }
    public SceneObject Player { get; }
    public GridGen Grid { get; }
    public Pathfinding Pathfinding { get; }
    public PathRequestManager Requests { get; }
    public int Frame => Host.Runtime.Time.frameCount;

    public Vector2 At(int x, int y) => Map.CellCentre(x, y);

    /// <summary>
    /// Field initializers run before the constructor body, so the folder path is set when the
    /// host's options need it.
    /// </summary>
    private readonly string dataFolder = Core.Device.NewTempFolder();

    public void Dispose()
    {
        // The host goes first, so that the runtime is disposed before its data folder is deleted.
        Host.Dispose();
        Core.Device.DeleteFolder(dataFolder);
    }
}
