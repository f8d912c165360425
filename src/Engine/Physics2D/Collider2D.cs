using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Physics2D;

/// <summary>Base of every 2D collider; the physics world fills in the shapes and the step.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}
