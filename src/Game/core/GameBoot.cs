using Saltlight.Engine;

namespace Saltlight.Game.Core;

/// <summary>
/// How a host starts the game: the content's scene list, then the boot scene, which loads the
/// progress and opens the title screen — or, for a developer's <c>--level</c>, that level at the
/// given stage through the loading screen, once the progress is loaded.
/// </summary>
public static class GameBoot
{
    public const string BootScene = ContentNames.BootScene;

    /// <summary>
    /// Starts the game in a runtime made ready with <see cref="GameSetup.Install"/>. The content is
    /// installed from the runtime's assets folder unless it already is. Returns false (and logs why)
    /// when the boot scene cannot be built.
    /// </summary>
    public static bool Start(Runtime runtime, int? level = null, int? stage = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        if (GameContent.Of(runtime) is null)
        {
            GameContent.Install(runtime);
        }
        if (level.HasValue)
        {
            runtime.SetService(new BootRequest(level.Value, stage ?? 0));
        }
        return runtime.Scenes.LoadNow(BootScene);
    }
}
