using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>A single cubic segment in the object's local space, sampled in world space.</summary>
public sealed class BezierCurve : Component
{
    public Vector3[] points = FreshPoints();

    public Vector3 GetPoint(float t) => SplineSpace.ToWorld(Transform, Bezier.GetPoint(points[0], points[1], points[2], points[3], t));

    /// <summary>The derivative carried into world space as a point, less the object's position (so it turns and scales with it).</summary>
    public Vector3 GetVelocity(float t) =>
        SplineSpace.ToWorld(Transform, Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t)) - Transform.Position;

    public void Reset() => points = FreshPoints();

    internal static Vector3[] FreshPoints() => [new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f)];
}
