using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>A villager's looks and poses; turning to the player and walking back come with the villagers.</summary>
public class NPCAnimation : Component
{
    public bool talking;

    public void FacePlayer(Vector2 playerPos, SceneObject? head, SceneObject? pupils)
    {
        _ = playerPos;
        _ = head;
        _ = pupils;
    }

    public void StartTalking() => talking = true;

    public void StopTalking() => talking = false;

    public void OrigPos() => talking = false;

    public void DelayOrigPos(float seconds) => _ = seconds;
}
