using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// A found path made smooth: a turn boundary before every look point (crossing boundary i means look
/// point i is done) and the look point from which the ghost starts to slow down.
/// </summary>
/// <remarks>
/// A ghost keeps one and refills it with every path it is given (<see cref="Set"/>), so a night of
/// ghosts asking for paths several times a second allocates nothing but the search's way points;
/// the boundary buffer only grows when a path is longer than any before.
/// </remarks>
public sealed class GhostPath
{
    public Vector2[] lookPoints = [];
    public PathLine[] turnBoundaries = [];
    public int finishLineIndex;
    public int slowDownIndex;

    public GhostPath()
    {
    }

    public GhostPath(Vector2[] waypoints, Vector2 startPos, float turnDst, float stoppingDst) =>
        Set(waypoints, startPos, turnDst, stoppingDst);

    /// <summary>The number of look points (the boundary buffer may be longer).</summary>
    public int Count => lookPoints.Length;

    public void Set(Vector2[] waypoints, Vector2 startPos, float turnDst, float stoppingDst)
    {
        lookPoints = waypoints; // not copied: the search hands over a fresh array
        if (turnBoundaries.Length < lookPoints.Length)
        {
            // Doubled, so a ghost whose paths get longer bit by bit grows it only a few times.
            turnBoundaries = new PathLine[Math.Max(lookPoints.Length, turnBoundaries.Length * 2)];
        }
        finishLineIndex = lookPoints.Length - 1;
        slowDownIndex = 0;

        var previousPoint = startPos;
        for (var i = 0; i < lookPoints.Length; i++)
        {
            var current = lookPoints[i];
            var delta = current - previousPoint;
            var dirToCurrentPoint = delta == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(delta);
            var turnBoundaryPoint = i == finishLineIndex ? current : current - dirToCurrentPoint * turnDst;
            turnBoundaries[i] = new PathLine(turnBoundaryPoint, previousPoint - dirToCurrentPoint * turnDst);
            previousPoint = turnBoundaryPoint;
        }

        // Walk back from the end; the first segment that takes the sum past the stopping distance
        // gives its later index. A path shorter than that slows down from its start.
        var dstFromEndPoint = 0f;
        for (var i = lookPoints.Length - 1; i > 0; i--)
        {
            dstFromEndPoint += Vector2.Distance(lookPoints[i], lookPoints[i - 1]);
            if (dstFromEndPoint > stoppingDst)
            {
                slowDownIndex = i;
                break;
            }
        }
    }
}
