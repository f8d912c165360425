using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

/// <summary>A log the character jumps across: the landing lies <see cref="distance"/> from the contact at <see cref="angle"/> degrees.</summary>
public sealed class LogObstacle : Component
{
    public float angle;
    public float distance = 2f;
    public float jumpSpeed = 1f;
}
