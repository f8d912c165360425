using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// The level's navigation grid, on the scene object tagged "Pathfinding" beside
/// <see cref="Pathfinding"/> and <see cref="PathRequestManager"/>. The grid is built when the component
/// wakes; afterwards only other components rebuild it, whole (<see cref="CreateGrid"/>) or around
/// one light circle (<see cref="RecalculateLightArea"/>). Its cells come from the level's colliders
/// through the runtime's <see cref="IGridSampler"/>.
/// </summary>
public sealed class GridGen : Component
{
    public const string PathfindingTag = "Pathfinding";

    // Scene data.
    /// <summary>Draw the cells (see <see cref="NavigationDebugView"/>) even without the key held.</summary>
    public bool displayGridGizmos;
    public int unwalkableMask;
    public int lightMask;
    public Vector2 gridWorldSize;
    public float nodeRadius;
    public TerrainType[] walkableRegions = Array.Empty<TerrainType>();
    public int obstacleProximityPenalty = 10;

    /// <summary>The object tagged "Player", looked up before the first frame.</summary>
    public SceneObject? player;

    private NavGrid? nav;

    /// <summary>Where cells are sampled from; by default the runtime's <see cref="IGridSampler"/> service.</summary>
    public IGridSampler? Sampler { get; set; }

    /// <summary>The grid apart from the scene (what the search runs on).</summary>
    public NavGrid Nav => nav ?? throw new InvalidOperationException("the navigation grid is made when its object wakes");

    public int walkableMask => Nav.WalkableMask;
    public IReadOnlyDictionary<int, int> walkableRegionsDictionary => Nav.WalkableRegions;
    public NodeGrid grid => Nav.grid;
    public float nodeDiameter => nav?.NodeDiameter ?? nodeRadius * 2;
    public int gridSizeX => Nav.GridSizeX;
    public int gridSizeY => Nav.GridSizeY;
    public int MaxSize => Nav.MaxSize;
    public Vector2 GridSize => Nav.GridSize;

    /// <summary>The cell under the player; read every frame by the player and the ghosts.</summary>
    public Node PlayerNode
    {
        get
        {
            if (player is null || player.IsDestroyed)
            {
                player = Runtime.Scenes.FindWithTag("Player")
                    ?? throw new InvalidOperationException("PlayerNode: no object tagged \"Player\" in the scene");
            }
            return NodeFromWorldPoint(player.Transform.Position2D);
        }
    }

    /// <summary>
    /// The cell under the player for callers that ask every frame: false, without throwing, before
    /// the grid is made or while no object is tagged "Player".
    /// </summary>
    public bool TryGetPlayerNode([NotNullWhen(true)] out Node? node)
    {
        node = null;
        if (nav is null)
        {
            return false;
        }
        if (player is null || player.IsDestroyed)
        {
            player = Runtime.Scenes.FindWithTag("Player");
            if (player is null)
            {
                return false;
            }
        }
        node = NodeFromWorldPoint(player.Transform.Position2D);
        return true;
    }

    protected override void Awake()
    {
        var sampler = Sampler ?? Runtime.GetService<IGridSampler>();
        if (sampler is null)
        {
            Log.Error($"{Object.Path}: no grid sampler is set up; every cell of the navigation grid is open");
            sampler = OpenGround.Instance;
        }
        Sampler = sampler;
        nav = new NavGrid(sampler, gridWorldSize, nodeRadius, unwalkableMask, lightMask, walkableRegions,
            obstacleProximityPenalty, Transform.Position2D, Log);
        CreateGrid();
    }

    protected override void Start() => player = Runtime.Scenes.FindWithTag("Player");

    private NavGrid Synced()
    {
        var n = Nav;
        n.Position = Transform.Position2D;
        n.ObstacleProximityPenalty = obstacleProximityPenalty;
        if (Sampler != null)
        {
            n.Sampler = Sampler;
        }
        return n;
    }

    public void CreateGrid() => Synced().CreateGrid();
    public void RecalculateLightArea(Vector2 center, float radius) => Synced().RecalculateLightArea(center, radius);
    public Node NodeFromWorldPoint(Vector2 worldPos) => Synced().NodeFromWorldPoint(worldPos);
    public List<Node> GetNeighbors(Node node) => Nav.GetNeighbors(node);
    public void SweepNodes() => Nav.SweepNodes();
    public void BlurPenaltyMap(int blurSize) => Nav.BlurPenaltyMap(blurSize);
    public void BlurPenaltyArea(int blurSize, Vector2 center, float radius) => Synced().BlurPenaltyArea(blurSize, center, radius);

    /// <summary>Stands in when a level has no sampler: nothing blocks, nothing is lit.</summary>
    private sealed class OpenGround : IGridSampler
    {
        public static readonly OpenGround Instance = new();
        public bool OverlapCircle(Vector2 centre, float radius, int layerMask) => false;
        public int OverlapPointLayer(Vector2 point, int layerMask) => -1;
    }
}
