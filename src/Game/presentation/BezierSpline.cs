using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>A cubic spline given by its control points, four per segment (its editing tools come later).</summary>
public sealed class BezierSpline : Component
{
    public Vector3[] points = [];

    public int ControlPointCount => points.Length;

    public Vector3 GetControlPoint(int index) => points[index];
}
