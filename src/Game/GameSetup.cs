/*
 * Installs the engine into a runtime, then layers the game's grid sampler, menu navigation,
 * scene-load hooks and camera lookup on top.
 */
using Saltlight.Engine;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Core;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game;

/// <summary>Makes a runtime ready for the game: every engine area, and the game's hooks into them.</summary>
public static class GameSetup
{
    public static void Install(Runtime runtime, bool audioDevice = false)
    {
        EngineSetup.Install(runtime, audioDevice);
        // Takes the PhysicsWorld from the runtime, so the engine set-up has to run first.
        runtime.SetService<IGridSampler>(new PhysicsGridSampler(runtime.Service<PhysicsWorld>()));
        UI.MenuNavigation.For(runtime);
        // Subscriptions add up: a second Install on one runtime would run both hooks twice per
        // load.
        runtime.Scenes.SceneLoaded += scene => Level.ChaseAssists.AddTo(scene, runtime);
        runtime.Scenes.SceneLoaded += scene => Ghosts.GhostShake.AddTo(scene, runtime);
        // The camera is sought when the lookup runs, not here; without a main camera it yields
        // null.
        MainViewport.SetLookup(runtime, () => Camera.Main(runtime) is { } camera ? new CameraViewport(camera) : null);
    }
}
