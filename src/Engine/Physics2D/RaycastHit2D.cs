using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Physics2D;

/// <summary>
/// What a ray, line or circle cast found. <see cref="collider"/> is null when nothing was hit.
/// A cast that starts inside a collider hits it at distance 0, with the normal facing back along the cast.
/// </summary>
public readonly record struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
{
    public bool Hit => collider is not null;
    public SceneObject? Object => collider?.Object;
    public Transform? Transform => collider?.Transform;
}
