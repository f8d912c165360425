using System.Numerics;
using Saltlight.Engine;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// The navigation grid's debug view as data for the host to draw over the level. The desktop host
/// shows it while the <see cref="HoldKey"/> key ("N") is held, and always when the grid's
/// <c>displayGridGizmos</c> is set.
/// </summary>
/// <remarks>
/// Key: each cell is a square of the cell's side; red when blocked, else yellow when lit, else grey
/// from white (penalty 0) to black (penalty at or above the grid's obstacle proximity penalty). The
/// outline is the grid's rectangle. Each requester's last path runs from its request's start through
/// its way points (an empty path when the search failed).
/// </remarks>
public sealed class NavigationDebugView
{
    public const string HoldKey = "N";

    public readonly List<GridDebugCell> Cells = new();
    public readonly List<RequesterPath> Paths = new();
    public Rect Outline;

    public static Color CellColour(Node node, int obstacleProximityPenalty)
    {
        if (!node.walkable)
        {
            return Color.Red;
        }
        if (node.light)
        {
            return Color.Yellow;
        }
        var t = obstacleProximityPenalty <= 0 ? (node.movementPenalty > 0 ? 1f : 0f) : node.movementPenalty / (float)obstacleProximityPenalty;
        return Color.Lerp(Color.White, Color.Black, t);
    }

    /// <summary>Refills the view from a grid and, when given, the last paths of its request queue.</summary>
    public void Fill(NavGrid grid, PathRequestManager? requests = null)
    {
        Cells.Clear();
        Paths.Clear();
        var corner = grid.BottomLeft;
        Outline = new Rect(corner.X, corner.Y, grid.GridWorldSize.X, grid.GridWorldSize.Y);
        var cells = grid.grid;
        for (var x = 0; x < grid.GridSizeX; x++)
        {
            for (var y = 0; y < grid.GridSizeY; y++)
            {
                var node = cells[x, y];
                Cells.Add(new GridDebugCell(node.worldPos, grid.NodeDiameter, CellColour(node, grid.ObstacleProximityPenalty)));
            }
        }
        requests?.GetLastPaths(Paths);
    }

    public void Fill(GridGen grid)
    {
        var requests = grid.GetComponent<PathRequestManager>();
        grid.Nav.Position = grid.Transform.Position2D;
        Fill(grid.Nav, requests);
    }

    /// <summary>A path as one list of points: the request's start, then its way points.</summary>
    public static void PathPoints(RequesterPath path, List<Vector2> into)
    {
        into.Add(path.Start);
        into.AddRange(path.Waypoints);
    }
}
