using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// Calls a villager command (such as "MoveInnkeeper") on whichever component of the named object
/// has it, the way an animation event would. The level scripts reach the villagers' commands so,
/// whichever component comes to carry them.
/// </summary>
internal static class VillagerCommands
{
    public static void Run(SceneObject? target, string command, SceneObject caller)
    {
        if (target is null)
        {
            return;
        }
        foreach (var c in target.Components)
        {
            if (NamedCalls.Find(c.GetType(), command) is { } method)
            {
                NamedCalls.Call(method, c, null);
                return;
            }
        }
        caller.Runtime.Log.Error($"{caller.Path}: nothing on {target.Path} answers {command}");
    }
}
