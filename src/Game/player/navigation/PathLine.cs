using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// A straight line through a point, crossing the direction from which it is approached at a right
/// angle, with a test for which side of it a point lies. The ghosts' path smoothing puts one at each
/// turn to know when a turn has been passed.
/// </summary>
public readonly struct PathLine
{
    /// <summary>Stands in for the infinite slope of a vertical line.</summary>
    public const float verticalLineGradient = 1e5f;

    public readonly float gradient;
    public readonly float y_intercept;
    public readonly Vector2 pointOnLine_1;
    public readonly Vector2 pointOnLine_2;
    public readonly float gradientPerpendicular;
    public readonly bool approachSide;

    public PathLine(Vector2 pointOnLine, Vector2 pointPerpendicularToLine)
    {
        var dx = pointOnLine.X - pointPerpendicularToLine.X;
        var dy = pointOnLine.Y - pointPerpendicularToLine.Y;
        gradientPerpendicular = dx == 0 ? verticalLineGradient : dy / dx;
        gradient = gradientPerpendicular == 0 ? verticalLineGradient : -1 / gradientPerpendicular;
        y_intercept = pointOnLine.Y - gradient * pointOnLine.X;
        pointOnLine_1 = pointOnLine;
        pointOnLine_2 = pointOnLine + new Vector2(1, gradient);
        approachSide = false;
        approachSide = GetSide(pointPerpendicularToLine);
    }

    public bool GetSide(Vector2 p) =>
        (p.X - pointOnLine_1.X) * (pointOnLine_2.Y - pointOnLine_1.Y) > (p.Y - pointOnLine_1.Y) * (pointOnLine_2.X - pointOnLine_1.X);

    public bool HasCrossedLine(Vector2 p) => GetSide(p) != approachSide;

    /// <summary>Distance from the point to the foot of its perpendicular on the line.</summary>
    public float DistanceFromPoint(Vector2 p)
    {
        var yInterceptPerpendicular = p.Y - gradientPerpendicular * p.X;
        var intersectX = (yInterceptPerpendicular - y_intercept) / (gradient - gradientPerpendicular);
        var intersectY = gradient * intersectX + y_intercept;
        return Vector2.Distance(p, new Vector2(intersectX, intersectY));
    }

    /// <summary>
    /// The segment the debug view draws for this line: <paramref name="length"/> long, centred on the
    /// point it was built through.
    /// </summary>
    public (Vector2 from, Vector2 to) DrawWithGizmos(float length)
    {
        var direction = Vector2.Normalize(new Vector2(1, gradient));
        var half = direction * length / 2f;
        return (pointOnLine_1 - half, pointOnLine_1 + half);
    }
}
