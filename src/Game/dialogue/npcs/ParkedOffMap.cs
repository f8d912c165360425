using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// Says that a villager standing off the map at the start is waiting there for a script to bring
/// it in (the innkeeper on the inn road until the first branch of the night). <see cref="broughtInBy"/>
/// is the object whose script moves it; the content check holds that one of its components names
/// the villager, and flags any other villager left off the map. Nothing happens at run time.
/// </summary>
public sealed class ParkedOffMap : Component
{
    public SceneObject? broughtInBy;
}
