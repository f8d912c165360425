using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>A contact between two solid colliders, as the contact moments receive it.</summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D OtherCollider, Vector2 Point, Vector2 Normal);
