using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Local-to-world for spline points: the flat transform carries x and y, depth is offset by the object's.</summary>
internal static class SplineSpace
{
    public static Vector3 ToWorld(Transform transform, Vector3 local)
    {
        var p = transform.TransformPoint(new Vector2(local.X, local.Y));
        return new Vector3(p, local.Z + transform.Position.Z);
    }
}
