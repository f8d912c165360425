using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>Marks the innkeeper of the lane for the chapter's scripts.</summary>
public sealed class Innkeeper : Component
{
    public bool day1Talked;
}
