using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// Runs the queue's searches on the grid of its own object. A search runs at once, in the frame it
/// is started; its result is reported to the <see cref="PathRequestManager"/> in the routine pass of
/// a later frame, after which the nodes are swept.
/// </summary>
/// <remarks>
/// One routine, started when the component is enabled, does the reporting for every search, so a
/// request costs no routine of its own. The queue never starts a search while one waits to report.
/// </remarks>
public sealed class Pathfinding : Component
{
    public GridGen? grid;
    public PathRequestManager? requestManager;

    private PathSearch? search;
    private bool pending;
    private int pendingFrame;
    private bool pendingSuccess;
    private Node? pendingStart;
    private Node? pendingTarget;

    protected override void Awake()
    {
        grid = GetComponent<GridGen>();
        requestManager = GetComponent<PathRequestManager>();
    }

    protected override void OnEnable() => StartRoutine(ReportFoundPaths());

    /// <summary>The search over the current grid (for tests and tools).</summary>
    public PathSearch? Search => search;

    public void StartFindPath(Vector2 startPos, Vector2 targetPos) => FindPath(startPos, targetPos);

    /// <summary>
    /// The search of one request: it runs now, the report follows in a later frame. No search runs when
    /// the target's cell is not walkable.
    /// </summary>
    public void FindPath(Vector2 startPos, Vector2 targetPos)
    {
        if (pending)
        {
            Log.Error($"{Object.Path}: a path search was started while another one waits to report; it is ignored");
            return;
        }
        grid ??= GetComponent<GridGen>();
        pending = true;
        pendingFrame = Time.frameCount;
        pendingSuccess = false;
        pendingStart = pendingTarget = null;
        if (grid is null)
        {
            Log.Error($"{Object.Path}: no navigation grid beside the path search; the path fails");
            return;
        }
        var nav = grid.Nav;
        if (search is null || search.Grid != nav)
        {
            search = new PathSearch(nav);
        }
        pendingStart = grid.NodeFromWorldPoint(startPos);
        pendingTarget = grid.NodeFromWorldPoint(targetPos);
        pendingSuccess = search.FindPath(pendingStart, pendingTarget);
    }

    private IEnumerator<Wait> ReportFoundPaths()
    {
        while (true)
        {
            if (pending && Time.frameCount > pendingFrame)
            {
                Report();
            }
            yield return Wait.NextFrame;
        }
    }

    private void Report()
    {
        pending = false;
        var waypoints = Array.Empty<Vector2>();
        var success = false;
        if (pendingSuccess && pendingStart != null && pendingTarget != null)
        {
            waypoints = RetracePath(pendingStart, pendingTarget);
            success = waypoints.Length > 0;
        }
        pendingStart = pendingTarget = null;
        requestManager ??= GetComponent<PathRequestManager>();
        if (requestManager is null)
        {
            Log.Error($"{Object.Path}: no path request manager to report a path to");
        }
        else
        {
            // The queue may start its next search from in here; that search reports in a later frame.
            requestManager.FinishedProcessingPath(waypoints, success);
        }
        grid?.SweepNodes();
    }

    /// <summary>The last search's way points from its start to <paramref name="endNode"/>, from the start side on.</summary>
    public Vector2[] RetracePath(Node startNode, Node endNode) => search?.Retrace(startNode, endNode) ?? Array.Empty<Vector2>();

    /// <summary>
    /// The way points of a path given target first (its last entry being the cell next to the start):
    /// the target cell's centre and the centre of every cell where the direction changes.
    /// </summary>
    public static Vector2[] SimplifyPath(List<Node> path)
    {
        var waypoints = new List<Vector2>();
        var dirOldX = 0;
        var dirOldY = 0;
        for (var i = 0; i < path.Count - 1; i++)
        {
            var dirNewX = path[i].gridX - path[i + 1].gridX;
            var dirNewY = path[i].gridY - path[i + 1].gridY;
            if (dirNewX != dirOldX || dirNewY != dirOldY)
            {
                waypoints.Add(path[i].worldPos);
                dirOldX = dirNewX;
                dirOldY = dirNewY;
            }
        }
        return waypoints.ToArray();
    }

    public static int GetDistance(Node nodeA, Node nodeB) => NavGrid.GetDistance(nodeA, nodeB);
}
