using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>A villager's looks and poses; turning to the player and walking back come with the villagers.</summary>
public sealed class NPCAnimation : Component
{
    public void FacePlayer(Vector2 playerPos, SceneObject? head, SceneObject? pupils)
    {
        _ = playerPos;
        _ = head;
        _ = pupils;
    }

    public void DelayOrigPos(float seconds) => _ = seconds;
}
