using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>Places a level script moves a villager to, by number.</summary>
public sealed class NPCPosChange : Component
{
    public Vector2[] newPos = [];
}
