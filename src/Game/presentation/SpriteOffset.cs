using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Raises a sprite off its place (lift regions); the drawing side comes with the sprite effects.</summary>
public sealed class SpriteOffset : Component
{
    public Vector2 offset;

    public void SetOffset(Vector2 value) => offset = value;
}
