using Saltlight.Game.Cutscenes;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Cutscenes;

internal static class OpeningCutscene
{
    /// <summary>Chapter 1 from a new game on the real content, as its opening cutscene begins.</summary>
    public static GameHarness Start(out AnimationCommands rig)
    {
        var game = new GameHarness(level: 1);
        game.UntilScene("Level1", 1200);
        game.Host.Until(() => LevelManager.manager is { cutsceneManager: not null }, 60, "the level manager");
        var commands = LevelManager.manager!.cutsceneManager!.GetComponent<AnimationCommands>()!;
        game.Host.Until(() => commands.Playing == "Arrival", 120, "the opening to begin");
        rig = commands;
        return game;
    }
}
