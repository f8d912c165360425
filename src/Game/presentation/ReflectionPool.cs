using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Presentation;

/// <summary>A pool the player can wash in; the reflections and the washing come with the water.</summary>
public sealed class ReflectionPool : Component
{
    public void Reset()
    {
    }

    public void UsePool(PlayerMove player) => _ = player;
}
