using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>Marks an object the scene tools must leave as it is (a villager a script places).</summary>
public sealed class NotEditable : Component
{
}
